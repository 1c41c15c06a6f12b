using Shell.Net;

namespace Shell.Tests.Net;

/// <summary>A real framer and event queue that also signals each posted event, so tests wait
/// on events instead of sleeping.</summary>
internal sealed class EventProbe : MessageProcessor
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly SemaphoreSlim _posted = new(0);

    protected override void OnPosted(int count) => _posted.Release(count);

    /// <summary>The next event, when the test drains the queue itself.</summary>
    public NetworkEventArgs Next()
    {
        Assert.True(_posted.Wait(Patience), "no event arrived");
        Assert.True(TryDequeueEvent(out var e));
        return e;
    }

    /// <summary>The types of the next events, in queue order.</summary>
    public NetworkEventType[] NextTypes(int count) => Enumerable.Range(0, count).Select(_ => Next().Type).ToArray();

    /// <summary>True when nothing more is posted within <paramref name="window"/>.</summary>
    public bool Quiet(TimeSpan window) => !_posted.Wait(window);

    /// <summary>For nodes that drain the queue themselves: runs <paramref name="update"/> until
    /// <paramref name="done"/> holds, waking on every posted event.</summary>
    public void DrainUntil(Action update, Func<bool> done)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            update();
            if (done())
            {
                return;
            }
            var left = deadline - DateTime.UtcNow;
            Assert.True(left > TimeSpan.Zero && _posted.Wait(left), "condition not reached in time");
        }
    }

    /// <summary>For nodes that drain the queue themselves: forgets the signals already seen and
    /// gives the engine <paramref name="window"/> to post anything more.</summary>
    public void Settle(TimeSpan window)
    {
        while (_posted.Wait(0))
        {
        }
        _posted.Wait(window);
    }

    /// <summary>Waits until the engine has posted something, without taking it off the queue.</summary>
    public void WaitPosted() => Assert.True(_posted.Wait(Patience), "no event arrived");
}
