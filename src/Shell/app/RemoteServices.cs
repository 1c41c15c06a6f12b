using Packages;

namespace Shell.App;

/// <summary>
/// Where the package's remote files live: both hosts are the hot-update address of the build,
/// unless a fallback CDN is configured, whose same folder then serves as the second host.
/// </summary>
public sealed class RemoteServices : IRemoteServices
{
    private readonly string _defaultHostServer;
    private readonly string _fallbackHostServer;

    public RemoteServices()
        : this(GlobalDefine.hotfixServerPath, FallbackHost())
    {
    }

    public RemoteServices(string defaultHostServer, string fallbackHostServer)
    {
        _defaultHostServer = defaultHostServer;
        _fallbackHostServer = fallbackHostServer;
    }

    private static string FallbackHost() =>
        ShellConfig.FallbackOssPath.Length == 0
            ? GlobalDefine.hotfixServerPath
            : ShellConfig.FallbackOssPath + Main.SubChannel + "/" + PlatformStr.adr;

    public string GetRemoteMainURL(string fileName) => _defaultHostServer + "/" + fileName;

    public string GetRemoteFallbackURL(string fileName) => _fallbackHostServer + "/" + fileName;
}
