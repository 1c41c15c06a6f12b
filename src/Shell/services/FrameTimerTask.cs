namespace Shell.Services;

/// <summary>A timer counted in frame checks.</summary>
public sealed class FrameTimerTask : TimerEntry
{
    public int tid;
    public Action? callback;
    public int destFrame;
    public int delay;
    public int count;

    public FrameTimerTask(int tid, Action? callback, int destFrame, int delay, int count)
    {
        this.tid = tid;
        this.callback = callback;
        this.destFrame = destFrame;
        this.delay = delay;
        this.count = count;
        Due = destFrame;
    }

    internal void Advance()
    {
        destFrame += delay;
        Due = destFrame;
    }
}
