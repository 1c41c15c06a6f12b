using System.Collections;
using Engine.App;
using Engine.Diagnostics;
using Lua;
using Shell.App;
using Shell.Script;

namespace Shell.Startup;

/// <summary>
/// Watches the scripts' start (the VM steps up to the return of "_G.Start"): how it ended is
/// recorded for the package version, and development mode's watch learns when it is over. The
/// start runs as before: its steps are stepped here in the same order with the same waits. A
/// failure ends them with the error logged once and a box in front of the player, whose retry
/// restarts the game (which boots the last version that started, when there is one).
/// </summary>
public static class ScriptStart
{
    private const int ReasonLength = 300;

    private static int _running;
    private static MessageBox? _box;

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
        CloseBox();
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
                Fail(ex);
                yield break;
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

    /// <summary>A restart ends any start that was under way, and takes the failure box away.</summary>
    internal static void Abandon()
    {
        _running = 0;
        CloseBox();
    }

    private static void End(bool started)
    {
        _running = Math.Max(0, _running - 1);
        Ended++;
        LastFailed = !started;
    }

    // Logged here as one error entry, not rethrown: an exception entry would also be relayed to
    // the scripts' own handler (bound when "_G.Start" is what failed), which logs it again.
    private static void Fail(Exception ex)
    {
        var text = ex is LuaException lua
            ? lua.Message + (lua.LuaTraceback.Length > 0 ? "\n" + lua.LuaTraceback : "")
            : ex.GetType().Name + ": " + ex.Message + "\n" + ex.StackTrace;
        Log.Error("the scripts did not start (resource version " + Provider.ResVer + "): " + text);
        // A game that did not start is not stepped: its per-frame functions would fail every frame.
        LuaCaller.Instance.StopUpdate();
        var content = GlobalDefine.ScriptStartFailed;
        if (Provider.Development)
        {
            // A script author reads where it failed; a player is not shown script paths.
            content += "\n" + FirstLine(ex);
        }
        _box = MessageBox.Show(GlobalDefine.ScriptStartFailedTitle, content, Answer, GlobalDefine.ShellText[1], GlobalDefine.ShellText[2]);
    }

    private static void Answer(bool retry)
    {
        _box = null;
        if (retry)
        {
            RestartGame.Request();
        }
        else
        {
            Application.Quit();
        }
    }

    private static void CloseBox()
    {
        if (_box is { Visible: true } box)
        {
            box.Close();
        }
        _box = null;
    }

    // The first line of the error: a Lua error's "file:line: message", without its traceback.
    private static string FirstLine(Exception ex)
    {
        var text = ex.Message.Split('\n', 2)[0].Trim();
        return ex is LuaException ? text : ex.GetType().Name + (text.Length > 0 ? ": " + text : "");
    }

    // What the update record keeps of the error: its first line, cut short.
    private static string Reason(Exception ex)
    {
        var text = ex.Message.Split('\n', 2)[0].Trim();
        return text.Length > ReasonLength ? text[..ReasonLength] + "..." : text;
    }
}
