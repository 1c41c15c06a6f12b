using System.Collections.Concurrent;

namespace Engine.Diagnostics;

/// <summary>
/// The engine's log. Any thread may write; console and file output happen at once, while
/// <see cref="MessageReceived"/> always runs on the main thread: entries written elsewhere
/// wait in a queue until the frame loop calls <see cref="DispatchPending"/>. The file is bounded
/// (see <see cref="LogFile"/>) and the console and file count a per-frame repeat instead of
/// writing it again (see <see cref="RepeatCollapse"/>); the event still gets every entry.
/// </summary>
public static class Log
{
    private static readonly ConcurrentQueue<(string Condition, string Stack, LogKind Kind)> _pending = new();
    private static readonly object _sinkLock = new();
    private static LogFile? _file;
    private static RepeatCollapse _repeats = new(TimeProvider.System);
    private static TimeProvider _clock = TimeProvider.System;
    private static int _mainThreadId = Environment.CurrentManagedThreadId;
    [ThreadStatic] private static bool _dispatching;

    /// <summary>Main-thread log event (condition, stack trace, kind).</summary>
    public static event LogHandler? MessageReceived;

    /// <summary>Whether entries are written at all (the shell switches it on at start-up).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Whether entries also go to standard output.</summary>
    public static bool ConsoleOutput { get; set; } = true;

    /// <summary>
    /// True while <see cref="MessageReceived"/> handlers get an entry that another thread wrote
    /// (delivered by <see cref="DispatchPending"/>), false for entries written on the main thread.
    /// </summary>
    public static bool DispatchingQueued { get; private set; }

    /// <summary>Path of the log file, or null when entries go to the console only.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>The size at which the file starts afresh (read when the file is opened).</summary>
    internal static long MaxFileBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>How many earlier files are kept beside the current one ("shell.log.1" is the newest).</summary>
    internal static int KeptFiles { get; set; } = 3;

    /// <summary>The clock of the file's time stamps and of repeat collapsing; tests replace it.</summary>
    internal static TimeProvider Clock
    {
        get => _clock;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (_sinkLock)
            {
                WriteDue(all: true);
                _clock = value;
                _repeats = new RepeatCollapse(value);
            }
        }
    }

    public static void Info(object? message) => Write(message?.ToString() ?? "Null", "", LogKind.Info);

    public static void Warning(object? message) => Write(message?.ToString() ?? "Null", "", LogKind.Warning);

    public static void Error(object? message) => Write(message?.ToString() ?? "Null", "", LogKind.Error);

    /// <summary>
    /// Detail for whoever reads the log file (a C# stack behind a script error): written to the file
    /// only, never to the console nor to <see cref="MessageReceived"/>, so the scripts do not see it.
    /// </summary>
    public static void Debug(string message)
    {
        if (!Enabled)
        {
            return;
        }
        lock (_sinkLock)
        {
            _file?.WriteLine(_clock.GetLocalNow().ToString("HH:mm:ss.fff ", System.Globalization.CultureInfo.InvariantCulture) + "[debug] " + message);
        }
    }

    /// <summary>Logs an exception: the condition is "Type: message", the stack trace the exception's.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var condition = exception.GetType().Name + ": " + exception.Message;
        var stack = exception.StackTrace ?? "";
        if (exception.InnerException is { } inner)
        {
            stack += "\nRethrow as " + inner.GetType().Name + ": " + inner.Message + "\n" + inner.StackTrace;
        }
        Write(condition, stack, LogKind.Exception);
    }

    /// <summary>Writes an entry of any kind.</summary>
    public static void Write(string condition, string stackTrace, LogKind kind)
    {
        if (!Enabled)
        {
            return;
        }
        Emit(condition, stackTrace, kind);
        if (Environment.CurrentManagedThreadId == _mainThreadId)
        {
            Dispatch(condition, stackTrace, kind);
        }
        else
        {
            _pending.Enqueue((condition, stackTrace, kind));
        }
    }

    /// <summary>Makes the calling thread the main thread (the frame loop's).</summary>
    public static void BindMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Delivers entries written by other threads, and writes the counts of repeats that have
    /// stopped; called by the frame loop.
    /// </summary>
    public static void DispatchPending()
    {
        while (_pending.TryDequeue(out var e))
        {
            DispatchingQueued = true;
            try
            {
                Dispatch(e.Condition, e.Stack, e.Kind);
            }
            finally
            {
                DispatchingQueued = false;
            }
        }
        if (_repeats.HasPending)
        {
            lock (_sinkLock)
            {
                WriteDue(all: false);
            }
        }
    }

    /// <summary>Sends entries to a file as well (appending, rotated at <see cref="MaxFileBytes"/>); null stops it.</summary>
    public static void OpenFile(string? path)
    {
        lock (_sinkLock)
        {
            WriteDue(all: true);
            _file?.Dispose();
            _file = null;
            FilePath = null;
            if (path is null)
            {
                return;
            }
            try
            {
                _file = LogFile.Open(path, MaxFileBytes, KeptFiles);
                FilePath = path;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("log file " + path + " cannot be opened: " + ex.Message);
            }
        }
    }

    /// <summary>Removes every subscriber and queued entry (between engine runs in one process).</summary>
    public static void Reset()
    {
        MessageReceived = null;
        _pending.Clear();
        Enabled = true;
    }

    private static void Dispatch(string condition, string stackTrace, LogKind kind)
    {
        var handlers = MessageReceived;
        if (handlers is null)
        {
            return;
        }
        if (_dispatching)
        {
            // An entry written by a handler while it handles another one would feed itself.
            return;
        }
        _dispatching = true;
        try
        {
            handlers(condition, stackTrace, kind);
        }
        catch (Exception ex)
        {
            // Reported once on the sinks only: relaying it again could loop forever.
            Emit("log handler failed: " + ex.GetType().Name + ": " + ex.Message, ex.StackTrace ?? "", LogKind.Error);
        }
        finally
        {
            _dispatching = false;
        }
    }

    // The console and the file get each entry once, except a repeat of a recent entry, which is
    // counted and later written as one line; the main-thread event still gets every entry.
    private static void Emit(string condition, string stackTrace, LogKind kind)
    {
        var head = kind switch
        {
            LogKind.Info => condition,
            LogKind.Warning => "[warning] " + condition,
            LogKind.Exception => "[exception] " + condition,
            _ => "[error] " + condition,
        };
        lock (_sinkLock)
        {
            var now = _clock.GetTimestamp();
            WriteDue(all: false);
            var firstLine = head.IndexOf('\n') is var nl and >= 0 ? head[..nl] : head;
            if (!_repeats.Offer(kind, condition, stackTrace, firstLine, now))
            {
                return;
            }
            // Counts so far go before a new entry, so the lines keep their order in time.
            WriteDue(all: true);
            WriteLine(kind == LogKind.Exception && stackTrace.Length > 0 ? head + "\n" + stackTrace : head);
        }
    }

    private static void WriteDue(bool all)
    {
        if (_repeats.TakeDue(_clock.GetTimestamp(), all) is { } lines)
        {
            foreach (var line in lines)
            {
                WriteLine(line);
            }
        }
    }

    private static void WriteLine(string line)
    {
        if (ConsoleOutput)
        {
            Console.Out.WriteLine(line);
        }
        _file?.WriteLine(_clock.GetLocalNow().ToString("HH:mm:ss.fff ", System.Globalization.CultureInfo.InvariantCulture) + line);
    }
}
