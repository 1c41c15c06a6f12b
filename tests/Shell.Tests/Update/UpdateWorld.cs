using System.Runtime.CompilerServices;
using DevServer.Cdn;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Routines;
using Engine.Runtime;
using Engine.UI;
using Packages;
using Packages.Threading;
using Packer;
using Shell.App;
using Shell.Startup;

namespace Shell.Tests.Update;

/// <summary>
/// A world for the update procedures: a content folder packed into a CDN folder served by the
/// development CDN on a free loopback port, a built-in copy in the engine's data folder, the
/// message-box template, an update screen whose caption is recorded, and a Main component that
/// only hosts routines (its start-up chain is not run).
/// </summary>
public sealed class UpdateWorld : IAsyncDisposable
{
    private readonly List<string> _captions = [];
    private readonly string _folder;
    private string _lastCaption = "";

    private UpdateWorld(string folder, CdnServer cdn, IRenderBackend? backend)
    {
        _folder = folder;
        Cdn = cdn;
        Directory.CreateDirectory(ContentDir);
        Write("Assets/Art/_Lua/Init.lua", "print('init')\n");
        Write("Assets/Art/_Lua/UI/Login.lua", "return 1\n");
        Write("Assets/Art/UI/Panel.template", """{ "objects": [ { "name": "Panel" } ] }""");
        Write("Assets/Art/UI/Common/icon_gold.png", Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg=="));
        var noise = new byte[300_000];
        new Random(4).NextBytes(noise);
        Write("Assets/Art/Big/blob.bytes", noise);
        Engine = new EngineRuntime(new EngineOptions
        {
            Headless = true,
            Backend = backend ?? new NullBackend(),
            FixedFrameStep = 1.0 / 60.0,
            PersistentDataPath = Path.Combine(folder, "persistent"),
            DataPath = DataDir,
            LogToFile = false,
        });
        Log.MessageReceived += (c, _, k) => Logs.Add(k + ":" + c);
        Engine.SceneManager.Catalog.Add(UpdaterDone.GameScene, """{ "objects": [ { "name": "GameRoot" } ] }""");
        CopyMessageBoxTemplate();
    }

    public CdnServer Cdn { get; }

    public EngineRuntime Engine { get; }

    public List<string> Logs { get; } = [];

    public string ContentDir => Path.Combine(_folder, "content");

    public string CdnRoot => Path.Combine(_folder, "cdn");

    public string DataDir => Path.Combine(_folder, "data");

    public string KeyPath => Path.Combine(_folder, "sign.key");

    public string PackageUrl => Cdn.BaseUrl + "rlm07/Android";

    /// <summary>Every caption the update screen showed, in order, without repeats.</summary>
    public IReadOnlyList<string> Captions => _captions;

    public TextLabel Label { get; private set; } = null!;

    /// <summary>With a backend that draws (the real window), screenshots of the world can be saved.</summary>
    public static async Task<UpdateWorld> StartAsync(IRenderBackend? backend = null)
    {
        var folder = Directory.CreateTempSubdirectory("shell-update-").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "cdn"));
        var cdn = await CdnServer.StartAsync(Path.Combine(folder, "cdn"));
        var world = new UpdateWorld(folder, cdn, backend);
        world.BuildHost();
        return world;
    }

    public void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(ContentDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Packs a version; with builtin, the program's copy goes to the data folder (shipping the chosen bundles).</summary>
    public PackResult Pack(string version, bool builtin = false, Func<string, bool>? shipped = null)
    {
        if (!File.Exists(KeyPath))
        {
            Packages.Manifest.ManifestSigning.EnsureKeyFile(KeyPath);
        }
        var r = ContentPacker.Pack(new PackOptions
        {
            ContentDir = ContentDir,
            OutputDir = CdnRoot,
            Version = version,
            PrivateKeyPath = KeyPath,
            BuiltinDir = builtin ? DataDir : null,
            BuiltinBundles = shipped,
        });
        ShellConfig.ManifestPublicKey = r.PublicKey;
        BuiltinAssetHelper.Reset();
        return r;
    }

    /// <summary>
    /// The package initialised as a start of the program would, but with the remote services on
    /// the loopback CDN (the build's CDN address is a test constant no server answers).
    /// </summary>
    public AssetPackage StartPackage()
    {
        PackageManager.Shutdown();
        Engine.RunFrame();
        PackageManager.Initialize();
        var package = PackageManager.CreatePackage(GlobalDefine.packageName);
        var init = Run(package.InitializeAsync(new HostModeParameters
        {
            BuiltinQueryServices = new GameQueryServices(),
            RemoteServices = new RemoteServices(PackageUrl, PackageUrl),
            ManifestPublicKey = ShellConfig.ManifestPublicKey,
        }));
        Assert.True(init.Succeeded, init.Error);
        PackageManager.SetDefaultPackage(package);
        Provider.ResVer = package.GetPackageVersion();
        return package;
    }

    /// <summary>A fresh procedure machine holding the update procedures (the update screen found again).</summary>
    public ProcedureMgr Machine()
    {
        if (Label.IsDestroyed)
        {
            BuildScreen();
        }
        ProcedureMgr.Instance.Dispose();
        var m = ProcedureMgr.Instance;
        m.AddProcedure<InitializePackage>();
        m.AddProcedure<UpdateVersion>();
        m.AddProcedure<CreateDownloader>();
        m.AddProcedure<ClearPackageCache>();
        m.AddProcedure<UpdaterDone>();
        return m;
    }

    /// <summary>Runs frames until the condition holds, recording captions; waits for posted work instead of spinning.</summary>
    public void RunUntil(Func<bool> done, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("not done within " + seconds + " s; last caption '" + _lastCaption + "'");
            }
            if (!MainThreadQueue.HasWork)
            {
                MainThreadQueue.WaitForWork(TimeSpan.FromMilliseconds(5));
            }
            Engine.RunFrame();
            var caption = Label.Text;
            if (caption != _lastCaption)
            {
                _lastCaption = caption;
                _captions.Add(caption);
            }
        }
    }

    public T Run<T>(T op) where T : Operation
    {
        RunUntil(() => op.IsDone);
        return op;
    }

    /// <summary>Runs until a retry box is on screen and returns it.</summary>
    public MessageBox WaitForBox()
    {
        RunUntil(() => MessageBox.Showed.Count > 0);
        return MessageBox.Showed[^1];
    }

    /// <summary>Runs until the machine stopped after loading the game scene.</summary>
    public void WaitForGame() => RunUntil(() => ProcedureMgr.Instance.Current is null && SceneObject.Find("GameRoot") is not null);

    public bool Logged(string line) => Logs.Contains(line);

    public string CachedDir => Path.Combine(_folder, "persistent", PackageManager.CacheFolderName, GlobalDefine.packageName, "Files");

    public async ValueTask DisposeAsync()
    {
        MessageBox.Dispose();
        ProcedureMgr.Instance.Dispose();
        PackageManager.Shutdown();
        PackageManager.FreeSpaceProbe = null;
        Engine.Dispose();
        Log.Reset();
        await Cdn.DisposeAsync();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    private void BuildHost()
    {
        var root = new SceneObject("GameEnter");
        var host = new SceneObject("Main");
        host.Transform.SetParent(root.Transform);
        var main = host.AddComponent<Main>();
        // Hosts routines only: a disabled Main never reaches its first frame, so no chain starts.
        main.Enabled = false;
        host.AddComponent<MachineStepper>();
        SceneObject.KeepAcrossLoads(root);
        Provider._main = main;
        BuildScreen();
    }

    /// <summary>The update screen of the boot scene (the game scene's load replaces it).</summary>
    private void BuildScreen()
    {
        var screen = new SceneObject("CheckUpdateScreen", rect: true);
        var label = new SceneObject("label_progress", rect: true);
        label.Transform.SetParent(screen.Transform);
        Label = label.AddComponent<TextLabel>();
        screen.AddComponent<CheckUpdateScreen>().label_progress = Label;
    }

    /// <summary>The program's built-in resources (the message-box template and its pictures) from the repository's content folder.</summary>
    private void CopyMessageBoxTemplate([CallerFilePath] string here = "")
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(here)!);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "content", "Resources", "MessageBox.json")))
        {
            dir = dir.Parent;
        }
        var source = new DirectoryInfo(Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("content/Resources not found above " + here), "content", "Resources"));
        foreach (var file in source.EnumerateFiles("*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(DataDir, "Resources", Path.GetRelativePath(source.FullName, file.FullName));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            file.CopyTo(target, overwrite: true);
        }
    }
}
