using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Engine.Diagnostics;

namespace Engine.Runtime;

/// <summary>
/// Work handed from other threads to the main thread: posted actions run at the start of the next
/// frame, in the order posted. This is how thread-pool I/O (web requests, downloads) reports back.
/// The main thread is the one the running <see cref="EngineRuntime"/> was created on.
/// </summary>
public static class MainThread
{
    /// <summary>The runtime switch that turns the scene's thread checks on in a release build.</summary>
    internal const string CheckSwitch = "Engine.CheckMainThread";

    private static readonly ConcurrentQueue<Action> _queue = new();

    // Read once: the JIT takes a static readonly flag as a constant, so where the checks are off
    // (a release build without the switch) every Assert compiles to nothing.
    private static readonly bool _checking =
#if DEBUG
        true;
#else
        AppContext.TryGetSwitch(CheckSwitch, out var on) && on;
#endif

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

    /// <summary>
    /// Throws when a scene change comes from a thread other than the main thread: in debug builds
    /// and where <see cref="CheckSwitch"/> is set (the test projects set it). Nothing is checked
    /// while no engine runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Assert(string operation)
    {
        if (_checking && EngineRuntime.CurrentOrNull is { IsOnOwnThread: false })
        {
            Fail(operation);
        }
    }

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Fail(string operation) => throw new InvalidOperationException(operation + " called off the main thread");
}
