using Packages;

namespace Shell.App;

/// <summary>Where the package's remote files live: both hosts are the hot-update address of the build.</summary>
public sealed class RemoteServices : IRemoteServices
{
    private readonly string _defaultHostServer;
    private readonly string _fallbackHostServer;

    public RemoteServices()
        : this(GlobalDefine.hotfixServerPath, GlobalDefine.hotfixServerPath)
    {
    }

    public RemoteServices(string defaultHostServer, string fallbackHostServer)
    {
        _defaultHostServer = defaultHostServer;
        _fallbackHostServer = fallbackHostServer;
    }

    public string GetRemoteMainURL(string fileName) => _defaultHostServer + "/" + fileName;

    public string GetRemoteFallbackURL(string fileName) => _fallbackHostServer + "/" + fileName;
}
