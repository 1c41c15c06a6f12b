using System.Collections;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Routines;
using Engine.Runtime;

namespace Engine.Tests.Routines;

[Collection("engine")]
public sealed class RoutineTests : IDisposable
{
    private readonly EngineFixture _engine = new(step: 0.1);
    private readonly Host _host;
    private readonly List<string> _log = [];

    public RoutineTests()
    {
        _host = new SceneObject("Host").AddComponent<Host>();
    }

    public void Dispose() => _engine.Dispose();

    private sealed class Host : Component
    {
        public List<string>? Log;

        protected override void OnAfterFrame() => Log?.Add("after@" + Time.FrameCount);
    }

    private IEnumerator Waits(object wait, string label)
    {
        _log.Add(label + " start@" + Time.FrameCount);
        yield return wait;
        _log.Add(label + " end@" + Time.FrameCount);
    }

    [Theory]
    [InlineData("next frame", 1, 0f)]
    [InlineData("scaled 0.35 s", 4, 0.35f)]
    [InlineData("real 0.35 s", 4, 0.35f)]
    public void Waits_resume_on_the_right_frame(string kind, int framesLater, float seconds)
    {
        object wait = kind switch
        {
            "next frame" => null!,
            "scaled 0.35 s" => new WaitSeconds(seconds),
            _ => new WaitRealSeconds(seconds),
        };
        _engine.Runtime.RunFrame();
        _host.StartRoutine(Waits(wait, kind));
        _engine.Runtime.RunFrames(6);
        Assert.Equal([kind + " start@1", kind + " end@" + (1 + framesLater)], _log);
    }

    [Fact]
    public void Scaled_waits_stretch_with_the_time_scale_and_real_waits_do_not()
    {
        _engine.Dispose();
        using var engine = new EngineFixture(step: 0.125);
        var host = new SceneObject("Host2").AddComponent<Host>();
        Time.TimeScale = 0.5f;
        host.StartRoutine(Waits(new WaitSeconds(0.25f), "scaled"));
        host.StartRoutine(Waits(new WaitRealSeconds(0.25f), "real"));
        engine.Runtime.RunFrames(8);
        Assert.Equal(["scaled start@0", "real start@0", "real end@2", "scaled end@4"], _log);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_the_late_updates_of_the_same_frame()
    {
        _host.Log = _log;
        _engine.Runtime.RunFrame();
        _host.StartRoutine(Waits(WaitEndOfFrame.Instance, "eof"));
        _engine.Runtime.RunFrame();
        // Started between frames: the next end of a frame is the second one's, after its late updates.
        Assert.Equal(["after@1", "eof start@1", "after@2", "eof end@2"], _log);
    }

    [Fact]
    public void Conditions_nested_routines_and_operations_are_waited_for()
    {
        var flag = false;
        var op = new Operation();
        IEnumerator Inner()
        {
            _log.Add("inner");
            yield return null;
            _log.Add("inner done");
        }
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            _log.Add("condition");
            yield return Inner();
            _log.Add("after nested");
            yield return op;
            _log.Add("after operation " + op.Succeeded);
        }
        _host.StartRoutine(Outer());
        _engine.Runtime.RunFrames(3);
        Assert.Empty(_log);
        flag = true;
        _engine.Runtime.RunFrames(3);
        Assert.Equal(["condition", "inner", "inner done", "after nested"], _log);
        op.Finish();
        _engine.Runtime.RunFrame();
        Assert.Equal("after operation True", _log[^1]);
    }

    [Fact]
    public void A_routine_ends_with_its_component_and_when_its_object_is_deactivated()
    {
        IEnumerator Forever()
        {
            while (true)
            {
                _log.Add("tick");
                yield return null;
            }
        }
        var r = _host.StartRoutine(Forever());
        _engine.Runtime.RunFrames(2);
        _host.SceneObject.SetActive(false);
        _engine.Runtime.RunFrames(2);
        Assert.True(r.IsDone);
        Assert.Equal(3, _log.Count);
        Assert.Throws<InvalidOperationException>(() => _host.StartRoutine(Forever()));

        _host.SceneObject.SetActive(true);
        var again = _host.StartRoutine(Forever());
        SceneObject.Destroy(_host);
        _engine.Runtime.RunFrames(2);
        Assert.True(again.IsDone);
    }

    [Fact]
    public void An_exception_ends_the_routine_and_is_logged_as_an_exception()
    {
        var entries = new List<(string, LogKind)>();
        Log.MessageReceived += (c, _, k) => entries.Add((c, k));
        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var r = _host.StartRoutine(Faulty());
        _engine.Runtime.RunFrames(2);
        Assert.True(r.IsDone);
        Assert.Contains(("InvalidOperationException: boom", LogKind.Exception), entries);
    }
}
