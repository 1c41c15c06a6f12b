namespace Shell.Services;

/// <summary>
/// A real-time timer. <see cref="destTime"/> and <see cref="delay"/> are single-precision
/// milliseconds as they always were; the manager counts due times in double precision beside them,
/// so a short timer still advances after days of uptime.
/// </summary>
public sealed class TimerTask : TimerEntry
{
    public int tid;
    public Action? callback;
    public float destTime;
    public float delay;
    public int count;

    public TimerTask(int tid, Action? callback, float destTime, float delay, int count)
    {
        this.tid = tid;
        this.callback = callback;
        this.destTime = destTime;
        this.delay = delay;
        this.count = count;
        Due = destTime;
    }

    internal TimerTask(int tid, Action? callback, double due, float delay, int count)
        : this(tid, callback, (float)due, delay, count)
    {
        Due = due;
    }

    internal void Advance()
    {
        Due += delay;
        destTime = (float)Due;
    }
}
