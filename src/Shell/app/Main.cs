using Engine.App;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Display;
using Engine.Input;
using Shell.Resources;
using Shell.Script;
using Shell.Startup;

namespace Shell.App;

/// <summary>
/// The engine's way into the shell: sets the run-time switches at creation, fills
/// <see cref="Provider"/> and starts the procedure machine before the first frame, then relays every
/// engine callback to the scripts and steps the procedure machine once per physics step.
/// </summary>
public sealed class Main : Component
{
    // Build constants: the build property ShellEdition picks an edition's three identifiers.
#if EDITION_VELMORA
    private static readonly string _platform_channel = Config_Platform.velmora;
    private static readonly string _channel = Config_Channel.velmora;
    private static readonly string _subChannel = Config_subChannel.velmora;
#elif EDITION_DRAVIK
    private static readonly string _platform_channel = Config_Platform.dravik;
    private static readonly string _channel = Config_Channel.rlm07;
    private static readonly string _subChannel = Config_subChannel.rlm07;
#elif EDITION_TOLMAR
    private static readonly string _platform_channel = Config_Platform.tolmar;
    private static readonly string _channel = Config_Channel.rlm07;
    private static readonly string _subChannel = Config_subChannel.rlm07;
#elif EDITION_CRESSA
    private static readonly string _platform_channel = Config_Platform.cressa;
    private static readonly string _channel = Config_Channel.rlm07;
    private static readonly string _subChannel = Config_subChannel.rlm07;
#else
    private static readonly string _platform_channel = Config_Platform.quick;
    private static readonly string _channel = Config_Channel.qk_brumo01;
    private static readonly string _subChannel = Config_subChannel.rlm07;
#endif
    private static bool isEditor = true;

    public static string Channel => _channel;

    public static string SubChannel => _subChannel;

    public static string Platform_channel => _platform_channel;

    public static bool GetIsEditor => isEditor;

    /// <summary>The channel SDK is up: the chain goes on with the version update.</summary>
    public void OnReady() => ProcedureMgr.Instance.Run<UpdateVersion>();

    protected override void OnCreated()
    {
        Application.RunInBackground = true;
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        Lua.LuaState.DebugLogging = true;
        // The C# side of a script error is for the log file, not for the script author's console.
        Lua.LuaState.DebugLog = Log.Debug;
        Log.Enabled = true;
        Log.MessageReceived += OnReceiveLog;
        isEditor = Application.IsEditor;
        Log.Info("----- Main created: runs in background, screen never sleeps, log hooked");
    }

    protected override void OnFirstFrame()
    {
        var parent = Transform.Parent?.SceneObject ?? SceneObject;
        SceneObject.KeepAcrossLoads(parent);

        Provider._scriptRoot = SceneObject;
        Provider._main = this;
        Provider._luaMgr = GetComponent<LuaManager>();
        Provider._resMgr = GetComponent<IResourcesManager>();
        Provider._sdkControl = SceneObject.Find("SDKControl");

        ProcedureMgr.Instance.Dispose();
        var machine = ProcedureMgr.Instance;
        RegisterProcedures(machine);
        Log.Info("----- Main ready: '" + parent.Name + "' kept across scene loads, " + machine.Names.Count + " procedures registered");
        // After a restart: what the old game left alive, counted before the new chain makes anything.
        RestartReport.ReportIfPending();
        StartChain(machine);
    }

    protected override void OnFrame() => LuaCaller.Instance.CallGameUpdate();

    protected override void OnPhysicsStep()
    {
        LuaCaller.Instance.CallGameFixedUpdate();
        ProcedureMgr.Instance.OnUpdate();
    }

    protected override void OnAfterFrame()
    {
        LuaCaller.Instance.CallGameLateUpdate();
        if (Input.GetKeyDown(Key.Escape))
        {
            LuaCaller.Instance.CallESCKeyCode();
        }
    }

    protected override void OnFocusChanged(bool hasFocus) => LuaCaller.Instance.CallGameOnFocus(hasFocus);

    protected override void OnPauseChanged(bool paused) => LuaCaller.Instance.CallGameOnPause(paused);

    protected override void OnQuitting() => LuaCaller.Instance.CallGameQuit();

    // A destroyed Main must stop relaying: after a restart the new one subscribes again, and two
    // subscribers would relay every exception twice.
    protected override void OnDestroyed() => Log.MessageReceived -= OnReceiveLog;

    /// <summary>Relays a scene-loaded notice to the scripts; not subscribed to the engine's notice.</summary>
    public void OnSceneLoaded(Engine.Scenes.Scene scene, Engine.Scenes.LoadMode mode) => LuaCaller.Instance.CallGameSceneLoaded(scene, mode);

    // The main-thread log only: entries written on worker threads (a socket's sending thread) are
    // dispatched on the main thread as well, but they are not relayed to the scripts.
    private void OnReceiveLog(string condition, string stackTrace, LogKind type)
    {
        if (type == LogKind.Exception && !Log.DispatchingQueued)
        {
            LuaCaller.Instance.CallLuaException(condition + "\n" + stackTrace);
        }
    }

    private static void RegisterProcedures(ProcedureMgr machine)
    {
        machine.AddProcedure<InitializePackage>();
        machine.AddProcedure<InitializeScreenFit>();
        machine.AddProcedure<InitializeGame>();
        machine.AddProcedure<UpdateVersion>();
        machine.AddProcedure<CreateDownloader>();
        machine.AddProcedure<ClearPackageCache>();
        machine.AddProcedure<UpdaterDone>();
        machine.AddProcedure<RestartGame>();
    }

    private static void StartChain(ProcedureMgr machine) => machine.Run<InitializePackage>();
}
