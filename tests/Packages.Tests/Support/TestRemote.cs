namespace Packages.Tests.Support;

/// <summary>Remote services for tests: the CDN's package folder, with an optional second host.</summary>
public sealed class TestRemote(string main, string? fallback = null) : IRemoteServices
{
    public string GetRemoteMainURL(string fileName) => main + "/" + fileName;

    public string GetRemoteFallbackURL(string fileName) => (fallback ?? main) + "/" + fileName;
}
