using Engine.App;
using Engine.Core;
using Shell.Resources;

namespace Shell.App;

/// <summary>
/// Fixed texts and values shared by the start-up, and the CDN addresses derived from the build's
/// identifiers. Filled once by static initialisation in the order below (later entries use earlier
/// ones); only <see cref="sensitiveList"/> changes afterwards.
/// </summary>
public static class GlobalDefine
{
    public static readonly string[] ShellText =
    [
        "初始化失败，请重试!",
        "重试",
        "退出",
        "发现更新 ",
        ",是否下载?",
        "下载",
        "获取版本信息...",
        "更新版本信息失败，请检测网络链接后重试",
        "速度",
        "资源检查中...",
        "加载中...",
        "下载失败，请检查网络状态后重试",
        "更新完成",
        "正在重新启动游戏，请稍后...",
        "游戏启动",
        "正在加载所需资源",
        "连接服务器失败,请重试",
    ];

    /// <summary>The box's title when the scripts of the package fail to start.</summary>
    public static readonly string ScriptStartFailedTitle = "启动失败";

    /// <summary>The box's text when the scripts of the package fail to start; its retry restarts the game.</summary>
    public static readonly string ScriptStartFailed = "游戏未能启动，请重试!";

    // Stored as 255, not 1: the drawing code clamps, so both read as white.
    public static readonly Color alpha0 = new(255f, 255f, 255f, 0f);
    public static readonly Color alpha1 = new(255f, 255f, 255f, 255f);

    public static readonly string packageName = "DefaultPackage";

    public static readonly string ossPath = ShellConfig.OssPath;

    public static readonly string hotfixServerPath = ossPath + Main.SubChannel + "/" + PlatformStr.adr;

    public static readonly string serverPath = ossPath + "ServerPathJson/" + Main.Channel + ".txt";

    public static List<WordsData>? sensitiveList;

    public static readonly string SensitiveWord = "SensitiveWord/SensitiveWord.json";

    // No "/" after the platform folder: the file lies in the folder "AndroidSensitiveWord".
    public static readonly string SensitiveWordPath_CDN = hotfixServerPath + SensitiveWord;

    /// <summary>The built-in copy of the sensitive-word file, computed at each read.</summary>
    public static string SensitiveWordPath_Local => Application.StreamingAssetsPath.Replace('\\', '/') + "/" + SensitiveWord;
}
