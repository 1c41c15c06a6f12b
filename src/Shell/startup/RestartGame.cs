using System.Collections;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Scenes;
using Lua.Runtime;
using Packages;
using Shell.App;
using Shell.Net;
using Shell.Resources;
using Shell.Script;

namespace Shell.Startup;

/// <summary>
/// Tears down everything the running game holds and loads the boot scene again, whose new
/// <see cref="Main"/> starts the chain from the beginning. Run by the scripts' restart request.
/// </summary>
public sealed class RestartGame : BaseProcedure
{
    public const string BootScene = "Init";

    // A double tap on a restart button must not tear down twice; cleared once "Init" has loaded.
    private static bool _inProgress;

    private GameSceneManager? _ui;

    /// <summary>A restart has been requested and "Init" has not finished loading yet.</summary>
    public static bool InProgress => _inProgress;

    /// <summary>
    /// Asks for the restart through the procedure machine (the scripts' way in, until the interface
    /// utility that offers it exists). False when it cannot run: no Main to run it on, or no machine
    /// that holds it.
    /// </summary>
    public static bool Request()
    {
        if (Provider.RoutineStarter is not { IsDestroyed: false } || !ProcedureMgr.Instance.Names.Contains(ProcedureMgr.KeyOf(typeof(RestartGame))))
        {
            Log.Error("---- Restar Game: the restart cannot run here (no Main, or no procedure machine holding it)");
            return false;
        }
        if (_inProgress)
        {
            Log.Warning("---- Restar Game already under way: request ignored");
            return true;
        }
        ProcedureMgr.Instance.Run<RestartGame>();
        return _inProgress;
    }

    public void OnInit()
    {
        if (_inProgress)
        {
            Log.Warning("---- Restar Game already under way: request ignored");
            return;
        }
        var starter = Provider.RoutineStarter;
        if (starter is null || starter.IsDestroyed)
        {
            Log.Error("---- Restar Game: no Main to run the restart on");
            return;
        }
        _inProgress = true;
        Log.Info("---- Restar Game");
        _ui = SceneObject.FindComponent<GameSceneManager>();
        starter.StartRoutine(RestartRoutine());
    }

    public void OnUpdate()
    {
    }

    public void OnExit()
    {
    }

    public IEnumerator RestartRoutine()
    {
        if (_ui is { IsDestroyed: false })
        {
            ShowMessage(_ui);
        }
        else
        {
            // The game scene should carry one; a frozen game would be worse than a restart without it.
            Log.Error("---- Restar Game: no loading screen (GameSceneManager) is loaded; restarting without it");
        }
        // One frame, so the message is on screen before the teardown.
        yield return null;
        // The loading screen puts its own caption back each frame: the message is shown again for
        // the frame of the teardown, which is drawn before anything of it is destroyed.
        if (_ui is { IsDestroyed: false } ui)
        {
            ShowMessage(ui);
        }

        // The scripts stop what the shell cannot see; whatever they do, the restart goes on.
        LuaCaller.Instance.CallGameRestart();
        try
        {
            TearDown();
        }
        catch
        {
            _inProgress = false;
            throw;
        }
    }

    private static void ShowMessage(GameSceneManager ui)
    {
        // A bar still easing to an earlier value would put its own caption back over the message.
        if (ui.sliderProgress is { } bar)
        {
            Engine.Tweening.Tweens.Kill(bar);
        }
        ui.OnProgressActive(false);
        ui.OnSetActive(true);
        ui.OnProgress(GlobalDefine.ShellText[13], 0, -1);
    }

    // Everything below runs in one frame: destroying "GameEnter" ends this routine with its Main at
    // the end of the frame, so the scene load must already be under way by then.
    private static void TearDown()
    {
        RestartReport.BeginTeardown();
        SceneObject.Destroy(SceneObject.Find("UIRoot"));
        // The driver is kept across loads: an endless tween of the old game would be driven on in
        // the next one, its callbacks held. Killed, each lets go of them.
        Engine.Tweening.Tweens.KillAll();

        IResourcesManager.Instance?.ReleaseLuaCode();
        Provider.LuaMgr?.Dispose();

        var looper = Provider.ScriptRoot is { IsDestroyed: false } root ? root.GetComponent<LuaLooper>() : null;
        if (looper is not null)
        {
            looper.SetState(null);
            SceneObject.Destroy(looper);
        }

        GameSession.Instance.Dispose();
        PoolManager.Instance.Dispose();
        IResourcesManager.Instance?.ReleaseAllRes();

        var gameEnter = SceneObject.Find("GameEnter");
        if (gameEnter is null)
        {
            // A surviving Main would relay every callback twice after the new one starts.
            var top = TopOf(Provider.ScriptRoot);
            if (top is not null)
            {
                Log.Error("---- Restar Game: no object named \"GameEnter\"; destroying '" + top.Name + "' above the script root instead");
            }
            gameEnter = top;
        }
        SceneObject.Destroy(gameEnter);

        PackageManager.Shutdown();

        var op = Scenes.LoadAsync(BootScene, LoadMode.Single);
        op.Completed += _ => _inProgress = false;
        RestartReport.EndTeardown();
    }

    private static SceneObject? TopOf(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return null;
        }
        var t = obj.Transform;
        while (t.Parent is not null)
        {
            t = t.Parent;
        }
        return t.SceneObject;
    }
}
