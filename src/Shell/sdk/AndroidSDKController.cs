using Engine.App;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Interop;
using Shell.App;
using Shell.Script;
using Shell.Startup;

namespace Shell.Sdk;

/// <summary>
/// The Android SDK bridge of the editions other than "quick": finds the edition's Java SDK object,
/// forwards the scripts' requests to it as Java calls, hands the Java side's login and logout
/// answers to the scripts unchanged, and lets the start-up chain go on once the SDK is started.
/// The Java side's answers arrive as engine messages to this component's object; so does its
/// notice that the activity is up ("InitSDK"), which starts the SDK once the chain waits for it.
/// </summary>
public sealed class AndroidSDKController : Component
{
    // The engine's Android player class; its static "currentActivity" is the running activity.
    private const string PlayerClass = "com.orbelin.engine.player.PlayerActivity";

    /// <summary>The edition's SDK entry object; none until <see cref="InitSDK"/> has found one.</summary>
    public JavaObject? andrJO;

    private string? _edition;

    // Process-wide: the activity comes up once, and a restarted boot scene's controller must know it.
    private static bool _platformReady;

    /// <summary>The platform edition the controller acts for: the build's, unless a test sets another.</summary>
    internal string Edition
    {
        get => _edition ?? Provider.Platform_channel;
        set => _edition = value;
    }

    /// <summary>Whether the platform's activity has said that it is up (its SDK ready to be started).</summary>
    internal static bool PlatformReady
    {
        get => _platformReady;
        set => _platformReady = value;
    }

    private JavaObject Jo => andrJO ?? throw new InvalidOperationException("the Android SDK object is not set: InitSDK has not found one for edition '" + Edition + "'");

    public void InitSDK()
    {
        Log.Info("----- AndroidSDKController InitSDK ... " + Edition);
        if (Edition == Config_Platform.tolmar)
        {
            using var activity = new JavaClass(Application.Identifier + ".MainActivity");
            andrJO = activity.CallStaticObject("getInstance");
            SDKInit();
        }
        else if (Edition == Config_Platform.cressa)
        {
            using var player = new JavaClass(PlayerClass);
            andrJO = player.GetStaticObject("currentActivity");
        }
        ProcedureMgr.Instance.Run<UpdateVersion>();
    }

    // The Java side's "InitSDK" message once the activity is up. It may come before the start-up
    // chain has read the server list: then the chain starts the SDK when it gets there.
    private void InitSDK(string message)
    {
        Log.Info("----- AndroidSDKController the platform's activity is up" + (string.IsNullOrEmpty(message) ? "" : ": " + message));
        _platformReady = true;
        if (ProcedureMgr.Instance.Current is InitializeGame { WaitsForPlatformSdk: true })
        {
            InitSDK();
        }
    }

    public void SDKInit() => Forward("_sdkInit");

    public void SDKLogin() => Forward("_sdkLogin");

    public void SDKLogout() => Forward("_sdkLogout");

    public void SDKPay() => Forward("_sdkPay");

    public void SDKPay(string orderId, string url, string sum, string desc, string ext) => Forward("_sdkPay", orderId, url, sum, desc, ext);

    public void SDKDashboard() => Forward("_sdkDashboard");

    public void SDKTrackResourceStarted() => Forward("_sdkTrackResourceStarted");

    public void SDKTrackResourceFinished() => Forward("_sdkTrackResourceFinished");

    public void SDKTrackStartGame(string serverid) => Forward("_sdkTrackStartGame", serverid);

    public void SDKTrackRoleChange(string str) => Forward("_sdkRoleChange", str);

    public void SDKTrackLevelAchieved(string roleid, string serverid, string lv) => Forward("_sdkTrackLevelAchieved", roleid, serverid, lv);

    public void SDKTrackVipAchieved(string roleid, string serverid, string vip) => Forward("_sdkTrackVipAchieved", roleid, serverid, vip);

    public void SDKLoginToServer(string serverId, string roleid) => Forward("_sdkLoginToServer", serverId, roleid);

    // The Java method takes the role first.
    public void SDKTrackTutorialFinish(string serverId, string roleid) => Forward("_sdkTrackTutorialFinish", roleid, serverId);

    /// <summary>The back button: forwarded only in edition "cressa", whose SDK handles it.</summary>
    public void SDKBack()
    {
        if (Edition != Config_Platform.cressa)
        {
            return;
        }
        Forward("_sdkBack");
    }

    /// <summary>The Java side's login answer, passed to the scripts unchanged.</summary>
    public void OnLoginCallback(string message) => LuaCaller.Instance.CallSDKLogin(message);

    /// <summary>The Java side's logout answer, passed to the scripts unchanged.</summary>
    public void OnLogoutCallback(string message) => LuaCaller.Instance.CallSDKLogout(message);

    protected override void OnFrame()
    {
        // Before InitSDK has found the SDK object there is nothing to hand the back button to.
        if ((Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Return)) && andrJO is not null)
        {
            SDKBack();
        }
    }

    private void Forward(string method, params string[] args)
    {
        var jo = Jo;
        Log.Info("----- AndroidSDKController " + method + (args.Length > 0 ? " (" + string.Join(", ", args) + ")" : ""));
        jo.Call(method, args);
    }
}
