using Shell.Services;

namespace Shell.Tests.Services;

/// <summary>Delays that are no number of milliseconds: refused, and the timers already running go on.</summary>
[Collection("engine")]
public sealed class TimerDelayTests : IDisposable
{
    private readonly ServiceWorld _w = new();
    private readonly TimerManager _tm;

    public TimerDelayTests()
    {
        _tm = _w.Add<TimerManager>("Timers");
    }

    public void Dispose() => _w.Dispose();

    [Theory]
    // the delay, its unit, and the value the error names
    [InlineData(float.NaN, TimerType.Millisecond, "NaN")]
    [InlineData(float.PositiveInfinity, TimerType.Second, "Infinity")]
    [InlineData(float.NegativeInfinity, TimerType.Millisecond, "-Infinity")]
    [InlineData(float.NegativeInfinity, TimerType.Day, "-Infinity")]
    // Finite in its unit but beyond single precision once in milliseconds.
    [InlineData(1e36f, TimerType.Day, "1E+36")]
    public void A_delay_that_is_no_finite_number_is_refused_naming_it_and_the_other_timers_keep_firing(float delay, TimerType unit, string named)
    {
        // Frames of 16 ms: the 10 ms timer is due in every one of them.
        var fast = 0;
        var slow = 0;
        _tm.CreateTimer(() => fast++, 10, 0, TimerType.Millisecond);
        _w.Frames(3, 16);
        var refused = Record.Exception(() => _tm.CreateTimer(() => { }, delay, 1, unit));

        // Made after the refusal: it gets the next id and fires on time beside the first.
        var id = _tm.CreateTimer(() => slow++, 0.05f, 2, TimerType.Second);
        _w.Frames(20, 16);
        Assert.Equal((23, 2), (fast, slow));
        Assert.Equal(2, id);
        Assert.Equal(1, _tm.LiveCount);
        var ex = Assert.IsType<ArgumentOutOfRangeException>(refused);
        Assert.Equal("delay", ex.ParamName);
        Assert.StartsWith("A timer's delay must be a finite number of milliseconds, not " + named + " " + unit + ".", ex.Message);
    }
}
