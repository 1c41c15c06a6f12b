using System.Collections.Concurrent;
using Engine.Diagnostics;

namespace Packages.Threading;

/// <summary>
/// Work that thread-pool tasks hand back to the main thread. The package manager's pump drains it
/// once per frame, so every operation finishes on the main thread during the frame updates.
/// </summary>
public static class MainThreadQueue
{
    private static readonly ConcurrentQueue<Action> _queue = new();
    private static readonly SemaphoreSlim _signal = new(0);

    /// <summary>Queues an action for the next drain; any thread.</summary>
    public static void Post(Action action)
    {
        _queue.Enqueue(action);
        _signal.Release();
    }

    /// <summary>Runs every queued action (main thread). An action that throws is logged and skipped.</summary>
    public static int Drain()
    {
        var n = 0;
        // Bounded: actions queued while draining wait for the next frame.
        var budget = _queue.Count;
        while (budget-- > 0 && _queue.TryDequeue(out var action))
        {
            n++;
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        return n;
    }

    /// <summary>True when something waits to be drained.</summary>
    public static bool HasWork => !_queue.IsEmpty;

    /// <summary>
    /// Blocks until work is queued or the time-out passes (for hosts that idle between frames and
    /// for tests that wait for network work instead of spinning). True when work is waiting.
    /// </summary>
    public static bool WaitForWork(TimeSpan timeout)
    {
        if (!_queue.IsEmpty)
        {
            return true;
        }
        _signal.Wait(timeout);
        // Drop the surplus permits of actions already drained, so the next wait blocks again.
        while (_signal.CurrentCount > 0 && _signal.Wait(0))
        {
        }
        return !_queue.IsEmpty;
    }
}
