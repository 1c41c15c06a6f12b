using System.Runtime.InteropServices;
using Engine.Platform;

namespace Desktop;

/// <summary>
/// Ctrl+C, and a request to end the program, end it the way closing the window does: the first one asks
/// the frame loop to quit, so the scripts get their quit call and the embedded servers are stopped;
/// a second one, should that hang, ends the process at once. The embedded web servers' hosts take
/// these signals too and cancel the process's own ending, so only this can end the program.
/// <para>
/// On Linux: SIGINT and SIGTERM. On Windows the runtime reports the console's events as signals:
/// Ctrl+C (SIGINT), Ctrl+Break (SIGQUIT), the console window closed (SIGHUP) and the system shutting
/// down (SIGTERM). Windows ends the process once the handler of the last two returns, so that
/// handler waits (a few seconds at most) until the program has quit.
/// </para>
/// </summary>
public sealed class QuitSignals : IDisposable
{
    /// <summary>How long Windows lets a console-close or shutdown handler run before it ends the process (5 s), less a margin.</summary>
    private static readonly TimeSpan EndingGrace = TimeSpan.FromSeconds(4.5);

    private static readonly PosixSignal[] Signals = ThisPlatform.Pick(
        new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM },
        [PosixSignal.SIGINT, PosixSignal.SIGQUIT, PosixSignal.SIGHUP, PosixSignal.SIGTERM]);

    private readonly PosixSignalRegistration[] _registrations;
    private readonly Action _quit;
    private readonly ManualResetEventSlim _ended = new();
    private int _received;

    public QuitSignals(Action quit)
    {
        _quit = quit;
        _registrations = [.. Signals.Select(s => PosixSignalRegistration.Create(s, Handle))];
    }

    /// <summary>The first signal received, or null.</summary>
    public PosixSignal? Received { get; private set; }

    /// <summary>The conventional exit code of a program ended by the signal (128 + its number).</summary>
    public int ExitCode => Received switch
    {
        PosixSignal.SIGHUP => 129,
        PosixSignal.SIGINT => 130,
        PosixSignal.SIGQUIT => 131,
        PosixSignal.SIGTERM => 143,
        _ => 0,
    };

    public void Dispose()
    {
        foreach (var r in _registrations)
        {
            r.Dispose();
        }
        _ended.Set();
    }

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1)
        {
            // Another handler (a web host's) may cancel the default ending, so end it here.
            Console.Error.WriteLine("second " + context.Signal + ": ending at once");
            System.Diagnostics.Process.GetCurrentProcess().Kill();
            return;
        }
        context.Cancel = true;
        Received = context.Signal;
        _quit();
        if (ThisPlatform.IsWindows && context.Signal is PosixSignal.SIGHUP or PosixSignal.SIGTERM)
        {
            _ended.Wait(EndingGrace);
        }
    }
}
