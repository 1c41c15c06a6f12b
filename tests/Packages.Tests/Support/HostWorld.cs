using DevServer.Cdn;
using Engine.Rendering;
using Engine.Routines;
using Engine.Runtime;
using Packages.Threading;
using Packer;

namespace Packages.Tests.Support;

/// <summary>
/// One world per test: a content folder, a signing key, a packer output served by the development
/// CDN on a free loopback port, and a headless engine run whose persistent data is a temp folder.
/// </summary>
public sealed class HostWorld : IAsyncDisposable
{
    private HostWorld(TempDir dir, CdnServer cdn, EngineRuntime engine)
    {
        Dir = dir;
        Cdn = cdn;
        Engine = engine;
        Content = new SampleContent(dir.Sub("content"));
    }

    public TempDir Dir { get; }

    public CdnServer Cdn { get; }

    public EngineRuntime Engine { get; private set; }

    public SampleContent Content { get; }

    public string KeyPath => Path.Combine(Dir.Path, "keys", "sign.key");

    public string CdnRoot => Path.Combine(Dir.Path, "cdn");

    public string BuiltinDir => Path.Combine(Dir.Path, "builtin");

    public string Persistent => Path.Combine(Dir.Path, "persistent");

    public string PackageUrl => Cdn.BaseUrl + "rlm07/Android";

    public string PublicKey { get; private set; } = "";

    /// <summary>Files the last built-in copy ships.</summary>
    public IReadOnlyList<string> Shipped { get; private set; } = [];

    public static async Task<HostWorld> StartAsync()
    {
        var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "cdn"));
        var cdn = await CdnServer.StartAsync(Path.Combine(dir.Path, "cdn"));
        var world = new HostWorld(dir, cdn, NewEngine(Path.Combine(dir.Path, "persistent")));
        return world;
    }

    /// <summary>Packs the content as a version; with builtin, also writes the program's copy (of the bundles chosen).</summary>
    public PackResult Pack(string version, bool builtin = false, Func<string, bool>? shipped = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(KeyPath)!);
        if (!File.Exists(KeyPath))
        {
            Packages.Manifest.ManifestSigning.EnsureKeyFile(KeyPath);
        }
        var result = ContentPacker.Pack(new PackOptions
        {
            ContentDir = Content.Root,
            OutputDir = CdnRoot,
            Version = version,
            PrivateKeyPath = KeyPath,
            BuiltinDir = builtin ? BuiltinDir : null,
            BuiltinBundles = shipped,
        });
        PublicKey = result.PublicKey;
        if (builtin)
        {
            Shipped = result.BuiltinFiles;
        }
        return result;
    }

    public HostModeParameters Parameters(IRemoteServices? remote = null, string? key = null) => new()
    {
        RemoteServices = remote ?? new TestRemote(PackageUrl),
        BuiltinQueryServices = new TestBuiltin(Shipped),
        BuiltinRoot = Path.Combine(BuiltinDir, "StreamingAssets", PackageManager.BuiltinFolderName, "DefaultPackage"),
        ManifestPublicKey = key ?? PublicKey,
    };

    /// <summary>A fresh manager with the package initialised (as a start of the program would do).</summary>
    public AssetPackage Start(HostModeParameters? parameters = null)
    {
        PackageManager.Shutdown();
        Engine.RunFrame();
        PackageManager.Initialize();
        var package = PackageManager.CreatePackage("DefaultPackage");
        var init = Run(package.InitializeAsync(parameters ?? Parameters()));
        Assert.True(init.Succeeded, init.Error);
        return package;
    }

    /// <summary>Runs frames until the operation is done (waiting for posted work, not spinning).</summary>
    public T Run<T>(T op) where T : Operation
    {
        RunUntil(() => op.IsDone);
        return op;
    }

    public void RunUntil(Func<bool> done, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("the operation did not finish within " + seconds + " s");
            }
            if (!MainThreadQueue.HasWork)
            {
                MainThreadQueue.WaitForWork(TimeSpan.FromMilliseconds(100));
            }
            Engine.RunFrame();
        }
    }

    /// <summary>Updates to a version and downloads it, as the start-up procedures do; returns the downloader.</summary>
    public ResourceDownloaderOperation Update(AssetPackage package, string version)
    {
        var manifest = Run(package.UpdatePackageManifestAsync(version, autoSaveVersion: false));
        Assert.True(manifest.Succeeded, manifest.Error);
        var downloader = package.CreateResourceDownloader(10, 3, 60);
        downloader.BeginDownload();
        Run(downloader);
        if (downloader.Succeeded)
        {
            manifest.SavePackageVersion();
        }
        return downloader;
    }

    public string CachedFile(string fileName) => Path.Combine(Persistent, PackageManager.CacheFolderName, "DefaultPackage", "Files", fileName);

    public string[] CachedFiles() =>
        Directory.Exists(Path.GetDirectoryName(CachedFile("x"))) ? Directory.GetFiles(Path.GetDirectoryName(CachedFile("x"))!).Select(f => Path.GetFileName(f)).ToArray() : [];

    public async ValueTask DisposeAsync()
    {
        PackageManager.Shutdown();
        PackageManager.FreeSpaceProbe = null;
        Engine.Dispose();
        await Cdn.DisposeAsync();
        Dir.Dispose();
    }

    private static EngineRuntime NewEngine(string persistent) => new(new EngineOptions
    {
        Headless = true,
        FixedFrameStep = 1 / 60.0,
        PersistentDataPath = persistent,
        DataPath = persistent,
        LogToFile = false,
        Backend = new NullBackend(),
    });
}
