using System.Collections.Concurrent;
using Packages.Assets;
using Packages.Tests.Support;

namespace Packages.Tests;

/// <summary>The services a package is given are the game's objects: the package calls them on the main thread only.</summary>
[Collection("engine")]
public sealed class ServiceThreadTests : IAsyncLifetime
{
    private HostWorld _w = null!;

    public async Task InitializeAsync() => _w = await HostWorld.StartAsync();

    public async Task DisposeAsync() => await _w.DisposeAsync();

    /// <summary>Remote and built-in services that note the thread of every call.</summary>
    private sealed class Recording(IRemoteServices remote, IBuiltinQueryServices builtin) : IRemoteServices, IBuiltinQueryServices
    {
        public ConcurrentQueue<(string Call, int Thread)> Calls { get; } = new();

        public string GetRemoteMainURL(string fileName) => Note("main " + fileName, remote.GetRemoteMainURL(fileName));

        public string GetRemoteFallbackURL(string fileName) => Note("fallback " + fileName, remote.GetRemoteFallbackURL(fileName));

        public bool Query(string packageName, string fileName, string fileCRC) => Note("query " + fileName, builtin.Query(packageName, fileName, fileCRC));

        private T Note<T>(string call, T answer)
        {
            Calls.Enqueue((call, Environment.CurrentManagedThreadId));
            return answer;
        }
    }

    [Fact]
    public void Version_manifest_download_and_loads_ask_the_services_on_the_main_thread_only()
    {
        _w.Pack("1", builtin: true, shipped: name => name.StartsWith("Assets/Art/_Lua", StringComparison.Ordinal));
        var services = new Recording(new TestRemote(_w.PackageUrl), new TestBuiltin(_w.Shipped));
        var package = _w.Start(new HostModeParameters
        {
            RemoteServices = services,
            BuiltinQueryServices = services,
            BuiltinRoot = _w.Parameters().BuiltinRoot,
            ManifestPublicKey = _w.PublicKey,
        });
        var main = Environment.CurrentManagedThreadId;

        _w.Content.Write(SampleContent.LoginLua, "return { name = 'login v2' }\n");
        _w.Pack("2");
        var version = _w.Run(package.RequestPackageVersionAsync());
        Assert.Equal("2", version.PackageVersion);
        var downloader = _w.Update(package, "2");
        Assert.True(downloader.Succeeded, downloader.Error);
        Assert.True(downloader.TotalDownloadCount > 1);
        var load = _w.Run(package.LoadAssetAsync<TextAsset>(SampleContent.LoginLua));
        Assert.True(load.Succeeded, load.Error);

        Assert.Contains(services.Calls, c => c.Call.StartsWith("main ", StringComparison.Ordinal));
        Assert.Contains(services.Calls, c => c.Call.StartsWith("query ", StringComparison.Ordinal));
        Assert.Empty(services.Calls.Where(c => c.Thread != main).Select(c => c.Call));
    }
}
