using Engine.Core;
using Shell.Resources;
using Shell.Script;
using Shell.Sdk;

namespace Shell.App;

/// <summary>
/// Static registry of the shell's shared components and of the settings the start-up learns. It
/// owns nothing and has no lock: only the main thread may touch it. Every member is static; the
/// scripts are given a constructor too, so the class is not a static one.
/// </summary>
public sealed class Provider
{
    public static SceneObject? _scriptRoot;
    public static SceneObject? _sdkControl;
    public static Main? _main;
    public static LuaManager? _luaMgr;
    public static IResourcesManager? _resMgr;
    public static IosSDKController? _iosSDK;
    public static AndroidSDKController? _adrSDK;
    public static GyroManager? _gyro;
    public static float screenFit;
    public static DeviceType deviceType;
    public static string _resVersion = "0";
    public static bool _development;
    public static int _serverType = 2;
    public static string _serverIp = "";
    public static bool _isHotFix;
    public static string? _texPath;
    public static int _texNum = 1;
    public static string? _useTex;

    public static SceneObject? ScriptRoot { get => _scriptRoot; set => _scriptRoot = value; }
    public static SceneObject? SDKControl { get => _sdkControl; set => _sdkControl = value; }
    public static Main? RoutineStarter { get => _main; set => _main = value; }
    public static LuaManager? LuaMgr { get => _luaMgr; set => _luaMgr = value; }
    public static IResourcesManager? IResMgr { get => _resMgr; set => _resMgr = value; }
    public static AndroidSDKController? AdrSDK { get => _adrSDK; set => _adrSDK = value; }
    public static IosSDKController? IosSDK { get => _iosSDK; set => _iosSDK = value; }
    public static GyroManager? GyroMgr { get => _gyro; set => _gyro = value; }
    public static bool Development { get => _development; set => _development = value; }
    public static int GetServerType { get => _serverType; set => _serverType = value; }
    public static string GetServerIP { get => _serverIp; set => _serverIp = value; }
    public static int TexNum { get => _texNum; set => _texNum = value; }
    public static string? TexPath { get => _texPath; set => _texPath = value; }
    public static string? UseTex { get => _useTex; set => _useTex = value; }
    public static bool IsHotFix { get => _isHotFix; set => _isHotFix = value; }
    public static string ResVer { get => _resVersion; set => _resVersion = value; }
    public static float ScreenFit { get => screenFit; set => screenFit = value; }
    public static DeviceType DeviceType { get => deviceType; set => deviceType = value; }

    /// <summary>The build's platform name: the Android build's.</summary>
    public static string Platform => PlatformStr.adr;

    public static string Channel => Main.Channel;

    public static string SubChannel => Main.SubChannel;

    public static string Platform_channel => Main.Platform_channel;

    public static bool IsEditor => Main.GetIsEditor;

    public static bool HasNotch => GyroManager.hasNotch;
}
