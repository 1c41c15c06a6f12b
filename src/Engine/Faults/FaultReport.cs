using System.Globalization;
using System.Reflection;
using Engine.Diagnostics;

namespace Engine.Faults;

/// <summary>
/// What the program does when it stops on a fault nothing else handled: the detail (type, message,
/// stack) goes to the log file, a few lines in the player's language go to standard error and into
/// a box with one button, and the program ends with <see cref="ExitCode"/>. A native library that
/// is missing or damaged is named with where it was looked for, never shown as a .NET trace.
/// </summary>
public static class FaultReport
{
    public const int ExitCode = 1;

    /// <summary>
    /// The box of this system, or null where none is shown: a headless run, a CI run (the variable
    /// CI set), or no display server to show one on.
    /// </summary>
    public static IFaultBox? ChooseBox(bool headless)
    {
        if (headless || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
        {
            return null;
        }
        if (OperatingSystem.IsWindows())
        {
            return new WindowsFaultBox();
        }
        return Rendering.RaylibBackend.DisplayAvailable ? new RaylibFaultBox() : null;
    }

    /// <summary>
    /// Logs the fault to <paramref name="logPath"/> (the run's log file, opened again when the run
    /// has closed it), writes the text to standard error, shows it in the box when there is one,
    /// and returns the exit code.
    /// </summary>
    public static int Report(Exception fault, string logPath, IFaultBox? box, string title, FaultWording? wording = null)
    {
        ArgumentNullException.ThrowIfNull(fault);
        wording ??= FaultWording.For(CultureInfo.CurrentUICulture);
        var native = NativeFault(fault);
        // A run still open writes on to its own file.
        logPath = Log.FilePath ?? logPath;
        var logged = Write(fault, native, logPath);
        var body = wording.Body(native?.Message, Path.GetFullPath(logPath), logged);
        try
        {
            Console.Error.WriteLine(wording.Heading + ": " + body.Replace("\n\n", " ", StringComparison.Ordinal).Replace('\n', ' '));
        }
        catch (IOException)
        {
        }
        box?.Show(title, wording.Heading, body, wording.Button);
        return ExitCode;
    }

    /// <summary>
    /// The native library's own fault inside <paramref name="fault"/> (a library missing, damaged,
    /// or without a function the program calls), through the wrappers a type's set-up or a
    /// reflective call put around it; null for any other fault.
    /// </summary>
    public static Exception? NativeFault(Exception? fault)
    {
        for (var e = fault; e is not null; e = e.InnerException)
        {
            if (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
            {
                return e;
            }
            if (e is not (TypeInitializationException or TargetInvocationException or AggregateException))
            {
                return null;
            }
        }
        return null;
    }

    // One error line for the console and the log's readers, the whole exception in the file only.
    private static bool Write(Exception fault, Exception? native, string logPath)
    {
        var opened = false;
        if (Log.FilePath is null)
        {
            Log.OpenFile(logPath);
            opened = Log.FilePath is not null;
        }
        var logged = Log.FilePath is not null;
        var enabled = Log.Enabled;
        Log.Enabled = true;
        try
        {
            Log.Error(native is not null
                ? "a native library is missing or damaged: " + native.Message
                : "the program stopped on an error: " + fault.GetType().Name + ": " + fault.Message);
            Log.Debug("the fault in full: " + fault);
        }
        finally
        {
            Log.Enabled = enabled;
            if (opened)
            {
                Log.OpenFile(null);
            }
        }
        return logged;
    }
}
