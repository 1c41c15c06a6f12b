using System.Collections;
using System.Runtime.ExceptionServices;

namespace Shell.Startup;

/// <summary>
/// Watches the scripts' start (the VM steps up to the return of "_G.Start"): how it ended is
/// recorded for the package version, and development mode's watch learns when it is over. The
/// start runs as before: its steps are stepped here in the same order with the same waits, and a
/// failure still ends the routine with the error logged by the engine.
/// </summary>
public static class ScriptStart
{
    private static int _running;

    /// <summary>A watched start is under way.</summary>
    public static bool Running => _running > 0;

    /// <summary>Starts that ended so far (started or failed).</summary>
    public static int Ended { get; private set; }

    /// <summary>Whether the last start that ended failed.</summary>
    public static bool LastFailed { get; private set; }

    /// <summary>The start steps, run with nested steps flattened so that every failure passes here.</summary>
    public static IEnumerator Watch(IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        _running++;
        var stack = new Stack<IEnumerator>();
        stack.Push(steps);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                End(false);
                PackageRollback.Record(false, Reason(ex));
                ExceptionDispatchInfo.Capture(ex).Throw();
                throw;
            }
            if (!more)
            {
                stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            yield return top.Current;
        }
        End(true);
        PackageRollback.Record(true, null);
    }

    /// <summary>A restart ends any start that was under way.</summary>
    internal static void Abandon() => _running = 0;

    private static void End(bool started)
    {
        _running = Math.Max(0, _running - 1);
        Ended++;
        LastFailed = !started;
    }

    // The first line of the error (a Lua error's message, without its traceback).
    private static string Reason(Exception ex)
    {
        var text = ex.Message.Split('\n', 2)[0].Trim();
        return text.Length > 300 ? text[..300] + "..." : text;
    }
}
