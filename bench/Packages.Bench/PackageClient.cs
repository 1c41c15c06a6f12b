using Engine.Rendering;
using Engine.Runtime;
using Packages.Threading;

namespace Packages.Bench;

/// <summary>
/// The shell's own download path, end to end: a headless engine run, the package manager, a signed
/// manifest update and the downloader (10 files at once, CRC-32 and SHA-256 checked per file).
/// </summary>
public sealed class PackageClient : IDisposable
{
    private readonly EngineRuntime _engine;

    public PackageClient()
    {
        var persistent = Path.Combine(BenchData.Root, "client");
        _engine = new EngineRuntime(new EngineOptions
        {
            Headless = true,
            PersistentDataPath = persistent,
            DataPath = persistent,
            LogToFile = false,
            Backend = new NullBackend(),
        });
        Engine.Diagnostics.Log.ConsoleOutput = false;
    }

    /// <summary>A package with an empty cache at cacheRoot, its manifest updated to the set's version.</summary>
    public AssetPackage Prepare(string set, string baseUrl, string cacheRoot, bool clear = true)
    {
        if (clear && Directory.Exists(cacheRoot))
        {
            Directory.Delete(cacheRoot, true);
        }
        PackageManager.Shutdown();
        _engine.RunFrame();
        PackageManager.Initialize();
        var package = PackageManager.CreatePackage(BenchData.PackageName);
        var remote = new Remote(baseUrl + BenchData.PackagePath(set));
        Run(package.InitializeAsync(new HostModeParameters
        {
            RemoteServices = remote,
            ManifestPublicKey = BenchData.PublicKey,
            CacheRoot = cacheRoot,
            BuiltinRoot = Path.Combine(BenchData.Root, "no-builtin"),
        }));
        var manifest = Run(package.UpdatePackageManifestAsync(set, true, 60));
        if (!manifest.Succeeded)
        {
            throw new InvalidOperationException(manifest.Error);
        }
        return package;
    }

    public ResourceDownloaderOperation Download(AssetPackage package, Func<ResourceDownloaderOperation, bool>? stopWhen = null)
    {
        var downloader = package.CreateResourceDownloader(10, 3, 60);
        downloader.BeginDownload();
        var stopped = false;
        while (!downloader.IsDone)
        {
            if (!stopped && stopWhen?.Invoke(downloader) == true)
            {
                downloader.CancelDownload();
                stopped = true;
            }
            if (!MainThreadQueue.HasWork)
            {
                MainThreadQueue.WaitForWork(TimeSpan.FromMilliseconds(stopWhen is null ? 50 : 2));
            }
            _engine.RunFrame();
        }
        return downloader;
    }

    public void Dispose()
    {
        PackageManager.Shutdown();
        _engine.Dispose();
    }

    private T Run<T>(T op) where T : Engine.Routines.Operation
    {
        while (!op.IsDone)
        {
            if (!MainThreadQueue.HasWork)
            {
                MainThreadQueue.WaitForWork(TimeSpan.FromMilliseconds(50));
            }
            _engine.RunFrame();
        }
        return op;
    }

    private sealed class Remote(string root) : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => root + "/" + fileName;

        public string GetRemoteFallbackURL(string fileName) => root + "/" + fileName;
    }
}
