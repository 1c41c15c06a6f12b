using Engine.Core;
using Engine.Diagnostics;
using Shell.App;
using Shell.Script;
using Shell.Startup;

namespace Desktop;

/// <summary>
/// Turns development mode on for the chain: the package procedure clears it when it starts, so it is
/// set again while that procedure is current, before game initialisation reads it. With watching on,
/// a changed script reloads the scripts into a fresh VM state.
/// </summary>
public sealed class DevModeSwitch : Component
{
    public static DevScripts? Scripts { get; set; }

    protected override void OnFrame()
    {
        if (ProcedureMgr.Instance.Current?.GetType().Name == "InitializePackage")
        {
            Provider.Development = true;
        }
        if (Scripts is { } scripts && scripts.TakeChange())
        {
            var copied = scripts.Mirror();
            var lua = Provider.LuaMgr;
            if (lua?.L is null || Provider.RoutineStarter is not { } host)
            {
                return;
            }
            Log.Info("scripts changed (" + copied + " files): reloading them into a new state");
            lua.Dispose();
            host.StartRoutine(lua.InitializeLuaState());
        }
    }
}
