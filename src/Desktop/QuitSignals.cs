using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM end the program the way closing the window does: the first one asks
/// the frame loop to quit, so the scripts get their quit call and the embedded servers are stopped;
/// a second one, should that hang, ends the process at once. The embedded web servers' hosts take
/// these signals too and cancel the process's own ending, so only this can end the program.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private readonly Action _quit;
    private int _received;

    public QuitSignals(Action quit)
    {
        _quit = quit;
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
        ];
    }

    /// <summary>The first signal received, or null.</summary>
    public PosixSignal? Received { get; private set; }

    /// <summary>The conventional exit code of a program ended by the signal (128 + its number).</summary>
    public int ExitCode => Received switch
    {
        PosixSignal.SIGINT => 130,
        PosixSignal.SIGTERM => 143,
        _ => 0,
    };

    public void Dispose()
    {
        foreach (var r in _registrations)
        {
            r.Dispose();
        }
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
    }
}
