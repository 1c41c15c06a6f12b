using Shell.Net;

namespace DevServer.Game;

/// <summary>The engine's framer and event queue, waking the server's pump whenever something is posted.</summary>
internal sealed class ServerEvents : MessageProcessor
{
    private readonly SemaphoreSlim _posted = new(0, int.MaxValue);

    public override void EnqueueEvent(NetworkEventArgs e)
    {
        base.EnqueueEvent(e);
        Wake();
    }

    protected override void EnqueueEvents(ReadOnlySpan<NetworkEventArgs> events)
    {
        base.EnqueueEvents(events);
        Wake();
    }

    /// <summary>Wakes the pump for work that did not come through the queue (commands, stop).</summary>
    public void Wake()
    {
        // One pending wake is enough: the pump drains everything each time it runs.
        if (_posted.CurrentCount == 0)
        {
            _posted.Release();
        }
    }

    /// <summary>Waits until something was posted, or the timeout passes.</summary>
    public void Wait(TimeSpan timeout) => _posted.Wait(timeout);
}
