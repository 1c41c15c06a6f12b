using Shell.Services;

namespace Shell.Tests.Services;

/// <summary>The timer manager on a stepped real-time clock and the frame counter.</summary>
[Collection("engine")]
public sealed class TimerManagerTests : IDisposable
{
    private readonly ServiceWorld _w = new();
    private readonly TimerManager _tm;
    private readonly List<string> _fired = [];
    private int _frame;

    public TimerManagerTests()
    {
        _tm = _w.Add<TimerManager>("Timers");
    }

    public void Dispose() => _w.Dispose();

    // Frames are counted from 1; each callback notes its name and the frame it ran in.
    private Action Note(string name) => () => _fired.Add(name + "@" + _frame);

    private void Frame(double ms = 0)
    {
        _frame++;
        _w.Frame(ms);
    }

    private void Frames(string steps)
    {
        foreach (var step in steps.Split(' '))
        {
            var parts = step.Split('x');
            for (var i = 0; i < (parts.Length > 1 ? int.Parse(parts[1]) : 1); i++)
            {
                Frame(double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture));
            }
        }
    }

    private IEnumerable<int> FiredFrames(string name) =>
        _fired.Where(f => f.StartsWith(name + "@", StringComparison.Ordinal)).Select(f => int.Parse(f[(name.Length + 1)..]));

    [Fact]
    public void The_manager_publishes_itself_at_creation()
    {
        Assert.Same(_tm, TimerManager.Instance);
        Assert.Contains("Info:TimeSys Init Done", _w.Logs);
    }

    [Theory]
    // delay, count, unit, frame steps in ms ("50x8" is eight frames of 50 ms), frames that fire; due
    // times that fall on a frame's time are chosen exact in binary, the others away from it.
    [InlineData(1.5f, 1, TimerType.Second, "500x5", new[] { 3 })]
    [InlineData(1.5f, 1, TimerType.Second, "1000 250 125 62.5 62.5 500", new[] { 5 })]
    [InlineData(99f, 0, TimerType.Millisecond, "50x8", new[] { 2, 4, 6, 8 })]
    [InlineData(99f, 0, TimerType.Millisecond, "30x10", new[] { 4, 7, 10 })]
    [InlineData(99f, 0, TimerType.Millisecond, "50 50 350 10 10 10 10", new[] { 2, 3, 4, 5 })]
    [InlineData(2f, 3, (TimerType)9, "0.5 1x10", new[] { 3, 5, 7 })]
    [InlineData(0f, 2, TimerType.Millisecond, "0x4", new[] { 1, 2 })]
    [InlineData(9.5f, -1, TimerType.Millisecond, "10x5", new[] { 1, 2, 3, 4, 5 })]
    [InlineData(0.5f, 3, TimerType.Minute, "10000x7", new[] { 3, 6 })]
    [InlineData(0.25f, 1, TimerType.Hour, "450000 449999 2", new[] { 3 })]
    public void Real_time_timers_fire_by_due_times_counted_from_the_previous_one(float delay, int count, TimerType unit, string steps, int[] expected)
    {
        _tm.CreateTimer(Note("t"), delay, count, unit);
        Frames(steps);
        Assert.Equal(expected, FiredFrames("t"));
        Assert.Equal(unit == (TimerType)9, _w.Logs.Any(l => l.StartsWith("Info:TimerManager: unknown time unit 9", StringComparison.Ordinal)));
    }

    [Theory]
    // delay, count, checks run, checks that fire
    [InlineData(0, 1, 3, new[] { 1 })]
    [InlineData(0, 0, 3, new[] { 1, 2, 3 })]
    [InlineData(1, 1, 3, new[] { 1 })]
    [InlineData(3, 2, 9, new[] { 3, 6 })]
    [InlineData(2, -5, 7, new[] { 2, 4, 6 })]
    public void Frame_timers_fire_at_the_nth_check_after_creation(int delay, int count, int checks, int[] expected)
    {
        _tm.CreateFrameTimer(Note("f"), delay, count);
        Frames("16x" + checks);
        Assert.Equal(expected, FiredFrames("f"));
    }

    [Fact]
    public void A_one_shot_id_is_held_until_the_end_of_the_frame_it_ran_out_in()
    {
        var once = _tm.CreateTimer(Note("once"), 0, 1, TimerType.Millisecond);
        bool? heldDuringCheck = null;
        bool? stoppable = null;
        _tm.CreateTimer(() =>
        {
            heldDuringCheck = _tm.tidLst.Contains(once);
            stoppable = _tm.StopTimer(once);
        }, 0, 1, TimerType.Millisecond);
        Frame();
        Assert.True(heldDuringCheck);
        Assert.False(stoppable);
        Assert.DoesNotContain(once, _tm.tidLst);
        Assert.Empty(_tm.recTidLst);
        Assert.Equal(0, _tm.LiveCount);
    }

    [Fact]
    public void Ids_count_up_skip_those_in_use_wrap_to_0_and_never_reach_2147483647()
    {
        var a = _tm.CreateTimer(null, 1000, 1, TimerType.Millisecond);
        var b = _tm.CreateFrameTimer(null, 1000, 1);
        var c = _tm.CreateTimer(null, 1000, 1, TimerType.Millisecond);
        Assert.Equal([1, 2, 3], new[] { a, b, c });
        _tm.tid = 0;
        Assert.Equal(4, _tm.CreateTimer(null, 1000, 1, TimerType.Millisecond));

        _tm.tid = int.MaxValue - 2;
        Assert.Equal(int.MaxValue - 1, _tm.CreateFrameTimer(null, 5, 1));
        Assert.Equal(0, _tm.CreateTimer(null, 5, 1, TimerType.Millisecond));
        Assert.Equal(5, _tm.CreateTimer(null, 5, 1, TimerType.Millisecond));

        // A stopped timer's id is free again at once.
        Assert.True(_tm.StopTimer(2) is false && _tm.StopFrameTimer(2));
        _tm.tid = 1;
        Assert.Equal(2, _tm.CreateTimer(null, 5, 1, TimerType.Millisecond));
    }

    [Fact]
    public void Stopping_looks_only_at_its_own_kind_and_a_stopped_timer_never_runs()
    {
        var real = _tm.CreateTimer(Note("real"), 0, 0, TimerType.Millisecond);
        var frame = _tm.CreateFrameTimer(Note("frame"), 0, 0);
        Assert.False(_tm.StopTimer(frame));
        Assert.False(_tm.StopFrameTimer(real));
        Assert.False(_tm.StopTimer(12345));

        Assert.True(_tm.StopTimer(real));
        Assert.False(_tm.StopTimer(real));
        Frame();
        Assert.Equal(["frame@1"], _fired);
        Assert.True(_tm.StopFrameTimer(frame));
        Frame();
        Assert.Equal(["frame@1"], _fired);
        Assert.Empty(_tm.tidLst);
    }

    [Fact]
    public void A_callback_that_always_raises_keeps_firing_by_its_count_and_the_others_still_run()
    {
        var calls = 0;
        _tm.CreateTimer(() =>
        {
            calls++;
            throw new InvalidOperationException("boom " + calls);
        }, 10, 3, TimerType.Millisecond);
        _tm.CreateTimer(Note("after"), 10, 3, TimerType.Millisecond);
        Frames("10x5");
        Assert.Equal(3, calls);
        Assert.Equal([1, 2, 3], FiredFrames("after"));
        var errors = _w.Logs.Where(l => l.Contains("boom", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("Info:System.InvalidOperationException: boom", e));
        Assert.Contains(" at ", errors[0]);
        Assert.Empty(_tm.tidLst);
    }

    [Fact]
    public void A_one_shot_whose_callback_stops_it_removes_and_frees_nothing_else()
    {
        var self = 0;
        var stopped = false;
        self = _tm.CreateTimer(() => stopped = _tm.StopTimer(self), 0, 1, TimerType.Millisecond);
        var next = _tm.CreateTimer(Note("next"), 0, 2, TimerType.Millisecond);
        Frame();
        Frame();
        Assert.True(stopped);
        Assert.Equal([1, 2], FiredFrames("next"));
        Assert.Empty(_tm.tidLst);

        var frameSelf = 0;
        frameSelf = _tm.CreateFrameTimer(() => _tm.StopFrameTimer(frameSelf), 0, 1);
        _tm.CreateFrameTimer(Note("nextFrame"), 0, 2);
        Frame();
        Frame();
        Assert.Equal([3, 4], FiredFrames("nextFrame"));
        Assert.Empty(_tm.tidLst);
    }

    [Fact]
    public void A_callback_that_stops_the_timer_before_it_leaves_the_one_after_it_alone()
    {
        var first = _tm.CreateTimer(Note("first"), 0, 0, TimerType.Millisecond);
        var second = _tm.CreateTimer(() => _tm.StopTimer(first), 0, 1, TimerType.Millisecond);
        var third = _tm.CreateTimer(Note("third"), 0, 0, TimerType.Millisecond);
        Frame();
        Frame();
        Assert.Equal([1], FiredFrames("first"));
        Assert.Equal([1, 2], FiredFrames("third"));
        Assert.Equal([third], _tm.tidLst);

        var f1 = _tm.CreateFrameTimer(Note("f1"), 0, 0);
        _tm.CreateFrameTimer(() => _tm.StopFrameTimer(f1), 0, 1);
        _tm.CreateFrameTimer(Note("f3"), 0, 3);
        Frames("0x4");
        Assert.Equal([3], FiredFrames("f1"));
        Assert.Equal([3, 4, 5], FiredFrames("f3"));
        _ = second;
    }

    [Fact]
    public void A_timer_created_in_a_callback_takes_part_from_the_next_check()
    {
        _tm.CreateTimer(() => _tm.CreateTimer(Note("inner"), 0, 1, TimerType.Millisecond), 0, 1, TimerType.Millisecond);
        _tm.CreateFrameTimer(() => _tm.CreateFrameTimer(Note("innerFrame"), 0, 1), 0, 1);
        Frame();
        Assert.Empty(_fired);
        Frame();
        Assert.Equal(["inner@2", "innerFrame@2"], _fired);
    }

    [Fact]
    public void Timers_after_a_callback_that_took_time_see_the_clock_it_left()
    {
        var before = _tm.CreateTimer(Note("before"), 50, 1, TimerType.Millisecond);
        _tm.CreateTimer(() => _w.Clock.Advance(0.1), 0, 1, TimerType.Millisecond);
        _tm.CreateTimer(Note("after"), 50, 1, TimerType.Millisecond);
        Frame();
        Assert.Equal(["after@1"], _fired);
        Frame();
        Assert.Equal(["after@1", "before@2"], _fired);
        _ = before;
    }

    [Fact]
    public void Firing_within_a_check_follows_activation_order_not_due_time()
    {
        _tm.CreateTimer(Note("late"), 30, 1, TimerType.Millisecond);
        _tm.CreateTimer(Note("early"), 10, 1, TimerType.Millisecond);
        _tm.CreateTimer(Note("now"), 0, 1, TimerType.Millisecond);
        Frame(40);
        Assert.Equal(["late@1", "early@1", "now@1"], _fired);
    }

    [Fact]
    public void After_many_stops_the_rest_still_fire_once_each_in_activation_order()
    {
        var ids = Enumerable.Range(0, 200).Select(i => _tm.CreateTimer(Note("t" + i), 10 + i % 3, 1, TimerType.Millisecond)).ToList();
        Frame();
        foreach (var i in Enumerable.Range(0, 200).Where(i => i % 4 != 0))
        {
            Assert.True(_tm.StopTimer(ids[i]));
        }
        Frame(20);
        Assert.Equal(Enumerable.Range(0, 200).Where(i => i % 4 == 0).Select(i => "t" + i + "@2"), _fired);
        Assert.Empty(_tm.tidLst);
        Frame(20);
        Assert.Equal(50, _fired.Count);
    }

    [Fact]
    public void A_short_timer_still_advances_after_days_of_uptime()
    {
        _w.Clock.Advance(3 * 24 * 3600);
        Frame();
        var fired = 0;
        // 1/256 s, with frames of 1/1024 s: both exact in binary, so every fourth frame fires.
        _tm.CreateTimer(() => fired++, 1000f / 256, 0, TimerType.Millisecond);
        _w.Frames(40, 1000.0 / 1024);
        Assert.Equal(10, fired);
    }
}
