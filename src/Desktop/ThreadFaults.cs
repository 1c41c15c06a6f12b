using Engine.Runtime;

namespace Desktop;

/// <summary>
/// A fault escaping a thread other than the main one would end the process with a .NET trace. It
/// is handed to the main thread instead, which ends the run and reports it as its own (the box
/// needs the window gone: one raylib window at a time); when the main thread does not take it
/// soon, the faulting thread reports it itself, without a box. Either way the process ends with
/// the fault report's exit code.
/// </summary>
internal static class ThreadFaults
{
    private static readonly TimeSpan _takenWithin = TimeSpan.FromSeconds(5);
    private static readonly ManualResetEventSlim _taken = new();
    private static readonly ManualResetEventSlim _reported = new();
    private static Exception? _pending;
    private static int _installed;

    /// <summary>For the program's own process only: a test host's threads are not the program's.</summary>
    public static void Install(Func<Exception, int> reportAlone)
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1)
        {
            return;
        }
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            var fault = e.ExceptionObject as Exception ?? new InvalidOperationException("a thread stopped on " + e.ExceptionObject);
            if (EngineRuntime.CurrentOrNull is not null && Interlocked.CompareExchange(ref _pending, fault, null) is null)
            {
                MainThread.Post(Engine.App.Application.Quit);
                if (_taken.Wait(_takenWithin))
                {
                    _reported.Wait();
                    Environment.Exit(Engine.Faults.FaultReport.ExitCode);
                }
            }
            Environment.Exit(reportAlone(fault));
        };
    }

    /// <summary>The fault another thread handed over, once; the main thread rethrows it after its frame loop.</summary>
    public static Exception? Take()
    {
        var fault = Interlocked.Exchange(ref _pending, null);
        if (fault is not null)
        {
            _taken.Set();
        }
        return fault;
    }

    /// <summary>The main thread has reported a fault; a thread that handed one over may end the process.</summary>
    public static void Reported() => _reported.Set();
}
