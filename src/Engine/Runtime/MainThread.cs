using System.Collections.Concurrent;
using Engine.Diagnostics;

namespace Engine.Runtime;

/// <summary>
/// Work handed from other threads to the main thread: posted actions run at the start of the next
/// frame, in the order posted. This is how thread-pool I/O (web requests, downloads) reports back.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> _queue = new();

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>Runs what has been posted so far; called by the frame loop.</summary>
    public static void Drain()
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    internal static void Clear() => _queue.Clear();
}
