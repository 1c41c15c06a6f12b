using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine.App;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Routines;
using Engine.Web;
using Shell.App;
using Shell.Sdk;

namespace Shell.Startup;

/// <summary>
/// Reads the server list from the CDN into <see cref="Provider"/> (which server, whether to hot
/// update), then starts the channel SDK of the build's edition; the chain goes on with the version
/// update once the SDK is up. Development mode skips all of it.
/// </summary>
public sealed class InitializeGame : BaseProcedure
{
    private const float RequestTimeoutSeconds = 10;

    private static readonly JsonSerializerOptions _json = new() { IncludeFields = true };

    /// <summary>What starting the channel SDK means for an edition, platform and channel.</summary>
    internal enum SdkStart
    {
        /// <summary>The channel SDK's privacy dialog first (until agreed once), then the SDK.</summary>
        QuickPrivacy,
        QuickInit,
        UpdateVersion,
        /// <summary>Nothing now: the platform SDK controller goes on when its SDK is ready.</summary>
        Wait,
    }

    /// <summary>Where the server list is read from: the build's address unless a test points elsewhere.</summary>
    internal static string? ServerListAddress { get; set; }

    /// <summary>The platform edition the SDK start is decided for: the build's unless a test sets another.</summary>
    internal static string? EditionOverride { get; set; }

    /// <summary>Whether the chain has read the server list and now waits for the platform SDK controller.</summary>
    internal bool WaitsForPlatformSdk { get; private set; }

    public void OnInit()
    {
        WaitsForPlatformSdk = false;
        Starter.StartRoutine(InitGame());
    }

    public void OnUpdate()
    {
    }

    public void OnExit()
    {
        WaitsForPlatformSdk = false;
        MessageBox.CloseAll();
    }

    private static Main Starter => Provider.RoutineStarter ?? throw new InvalidOperationException("no routine starter: Main has not filled Provider");

    private IEnumerator InitGame()
    {
        Log.Info("----- Develop " + Provider.Development + " || isEditor " + Provider.IsEditor);
        Log.Info("----- cur Platform ... " + PlatformStr.adr);
        if (Provider.Development)
        {
            ProcedureMgr.Instance.SetMessage(GlobalDefine.ShellText[9], 0.5f);
            yield return new WaitEndOfFrame();
            ProcedureMgr.Instance.Run<UpdaterDone>();
            yield break;
        }

        var address = ServerListAddress ?? GlobalDefine.serverPath;
        Log.Info("InitServer()  获取CDN 请求服务器 ......" + address);
        var request = WebRequest.Get(address, RequestTimeoutSeconds);
        yield return request;
        if (!request.Succeeded)
        {
            HandleError(request.Error ?? "unknown error");
            yield break;
        }

        Log.Error("InitServer() Resp ... " + request.Text);
        // A CDN error page served with status 200 is a failed request too, not the end of the chain.
        if (TryApplyServerList(request.Text) is { } unreadable)
        {
            HandleError(unreadable);
            yield break;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "初始化服务器完成....... {0},{1},{2},{3}",
            Provider.GetServerType, Provider.GetServerIP, Provider.IsHotFix, Provider.TexNum));
        ProcedureMgr.Instance.SetMessage(GlobalDefine.ShellText[9], 0.5f);
        yield return new WaitEndOfFrame();
        InitSDK();
    }

    /// <summary>
    /// <see cref="ApplyServerList"/>, with a text the reader cannot take as a server list answered by
    /// the reason (and <see cref="Provider"/> left as it was) instead of the reader's error.
    /// </summary>
    internal static string? TryApplyServerList(string text)
    {
        try
        {
            ApplyServerList(text);
            return null;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            return "the server list is not a JSON array of server entries: " + ex.Message;
        }
    }

    /// <summary>
    /// Copies the values of the Android entries of a server list into <see cref="Provider"/>, the
    /// last one winning. A text that is not a JSON array of such entries raises the reader's error.
    /// </summary>
    public static void ApplyServerList(string text)
    {
        var list = JsonSerializer.Deserialize<List<ServerInfo?>>(text.TrimStart('\uFEFF'), _json)
            ?? throw new JsonException("the server list is null, not an array of server entries");
        foreach (var info in list)
        {
            if (info is null || info.Platform != PlatformStr.adr)
            {
                continue;
            }
            Provider.GetServerType = info.ServerType;
            Provider.GetServerIP = info.ServerIp ?? "";
            Provider.IsHotFix = info.IsOpenHotfix;
            Provider.TexNum = info.TexNum;
            Provider.UseTex = info.UseTex;
        }
    }

    private void HandleError(string type)
    {
        Log.Info("初始化服务器失败......." + type);
        MessageBox.Show("InitializeGame", GlobalDefine.ShellText[0], ok =>
        {
            if (ok)
            {
                Starter.StartRoutine(InitGame());
            }
            else
            {
                Application.Quit();
            }
        }, GlobalDefine.ShellText[1], GlobalDefine.ShellText[2]);
    }

    private void InitSDK() => Start(Decide(EditionOverride ?? Provider.Platform_channel, Provider.Platform, Provider.Channel));

    internal static SdkStart Decide(string edition, string platform, string channel)
    {
        if (edition == Config_Platform.quick)
        {
            var privacyChannel = channel == Config_Channel.qk_sudra01 || channel == Config_Channel.qk_ketto01 || channel == Config_Channel.qk_brumo01;
            return platform == PlatformStr.adr && privacyChannel ? SdkStart.QuickPrivacy : SdkStart.QuickInit;
        }
        if (edition == Config_Platform.velmora)
        {
            return SdkStart.UpdateVersion;
        }
        if (platform == PlatformStr.adr || platform == PlatformStr.ios)
        {
            return SdkStart.Wait;
        }
        return platform == PlatformStr.webGL ? SdkStart.UpdateVersion : SdkStart.Wait;
    }

    internal void Start(SdkStart start)
    {
        switch (start)
        {
            case SdkStart.QuickPrivacy:
                Quick.SDKPrivace();
                break;
            case SdkStart.QuickInit:
                Quick.SDKInit();
                break;
            case SdkStart.UpdateVersion:
                ProcedureMgr.Instance.Run<UpdateVersion>();
                break;
            case SdkStart.Wait:
                WaitsForPlatformSdk = true;
                // The activity may have come up while the server list was read: its notice is not sent twice.
                if (AndroidSDKController.PlatformReady)
                {
                    var controller = SceneObject.FindComponent<AndroidSDKController>();
                    if (controller is null)
                    {
                        Log.Warning("the platform SDK is ready, but the boot scene has no AndroidSDKController to start it");
                    }
                    controller?.InitSDK();
                }
                break;
        }
    }

    private static QuickController Quick => QuickController.Instance ?? throw new InvalidOperationException("no QuickController in the boot scene: the channel SDK cannot be started");
}
