namespace PlayerBuild.Tests;

/// <summary>Wine (Debian's wine64) with a prefix of the test run's own, made once.</summary>
internal static class Wine
{
    private static readonly Lazy<string> _prefix = new(MakePrefix);

    /// <summary>The environment a Windows program runs in: the run's prefix, Wine's own chatter off.</summary>
    public static Dictionary<string, string?> Environment => new()
    {
        ["WINEPREFIX"] = _prefix.Value,
        ["WINEDEBUG"] = "-all",
        ["WINEDLLOVERRIDES"] = null,
    };

    /// <summary>A Linux path as the Windows program sees it (Wine maps the root to drive Z:).</summary>
    public static string Path(string linuxPath) => "Z:" + linuxPath.Replace('/', '\\');

    public static void EndServer() => PublishedBuilds.Run("wineserver", ["-k"], environment: Environment);

    private static string MakePrefix()
    {
        var prefix = Directory.CreateTempSubdirectory("gameshell-wine-").FullName;
        var env = new Dictionary<string, string?> { ["WINEPREFIX"] = prefix, ["WINEDEBUG"] = "-all", ["WINEDLLOVERRIDES"] = "mscoree=;mshtml=" };
        // The prefix is made without Wine's own .NET and browser (no offer to install them), but the
        // programs run with every DLL: .NET's host needs mscoree.
        var (code, output) = PublishedBuilds.Run("wineboot", ["-i"], timeout: TimeSpan.FromMinutes(3), environment: env);
        Assert.True(code == 0, "wineboot: " + output);
        // A program that crashes ends, instead of waiting in Wine's debugger for someone to look.
        PublishedBuilds.Run("wine", ["reg", "add", @"HKLM\Software\Microsoft\Windows NT\CurrentVersion\AeDebug", "/v", "Debugger", "/d", "false", "/f"],
            timeout: TimeSpan.FromMinutes(1), environment: env);
        PublishedBuilds.Run("wineserver", ["-w"], timeout: TimeSpan.FromMinutes(1), environment: env);
        return prefix;
    }
}
