using System.Net;
using System.Net.Sockets;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Runtime;
using Lua;
using Packages;
using Shell.App;
using Shell.Resources;
using Shell.Script;
using Shell.Startup;
using Shell.Tests.Script.Loading;

namespace Shell.Tests.Restart;

/// <summary>
/// A running game to restart: the sample's scenes and built-in files in a headless engine, the
/// boot scene's root made by hand with its Main only hosting routines (so no start-up chain runs
/// before the restart), the game scene with its loading screen, a package that was never
/// initialised, and test scripts started in development mode on a real LuaJIT state. The restart
/// loads the real boot scene, whose new Main reports what was left behind and starts the chain.
/// </summary>
public sealed class RestartWorld : IDisposable
{
    private readonly LogHandler _onLog;
    private readonly TcpListener _server = new(IPAddress.Loopback, 0);

    public RestartWorld(string initLua)
    {
        Folder = Directory.CreateTempSubdirectory("shell-restart-").FullName;
        var data = Path.Combine(Folder, "data");
        SampleContent.CopyTree("Scenes", Path.Combine(data, "Scenes"));
        SampleContent.CopyTree("Resources", Path.Combine(data, "Resources"));
        SampleContent.CopyTree("StreamingAssets", Path.Combine(data, "StreamingAssets"));
        Engine = new EngineRuntime(new EngineOptions
        {
            Headless = true,
            Backend = new NullBackend(),
            FixedFrameStep = 1.0 / 60.0,
            PersistentDataPath = Path.Combine(Folder, "persistent"),
            DataPath = data,
            LogToFile = false,
        });
        _onLog = (condition, stack, kind) =>
        {
            lock (Logs)
            {
                Logs.Add(kind + ":" + condition + (kind == LogKind.Exception ? "\n" + stack : ""));
            }
        };
        Log.MessageReceived += _onLog;
        _server.Start();

        Engine.SceneManager.LoadNow("Game");
        var enter = new SceneObject("GameEnter");
        var host = new SceneObject("Main");
        host.Transform.SetParent(enter.Transform);
        Main = host.AddComponent<Main>();
        // Hosts routines only: a disabled Main never reaches its first frame, so no chain runs before the restart.
        Main.Enabled = false;
        host.AddComponent<FrameRelay>();
        Lua = host.AddComponent<LuaManager>();
        Resources = host.AddComponent<IResourcesManager>();
        SceneObject.KeepAcrossLoads(enter);
        Provider._scriptRoot = host;
        Provider._main = Main;
        Provider._luaMgr = Lua;
        Provider._resMgr = Resources;
        PackageManager.Initialize();
        PackageManager.CreatePackage(GlobalDefine.packageName);
        ProcedureMgr.Instance.Dispose();
        ProcedureMgr.Instance.AddProcedure<RestartGame>();

        Provider.Development = true;
        var root = LuaConst.luaResDir;
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "Init.lua"), initLua);
        var screen = SceneObject.FindComponent<GameSceneManager>() ?? throw new InvalidOperationException("the game scene has no loading screen");
        screen.SensitiveWordCdn = "http://127.0.0.1:1/SensitiveWord.json";
        screen.DoStart();
        RunUntil(() => Logged("Info:[t] started"));
    }

    public string Folder { get; }

    public EngineRuntime Engine { get; }

    public Main Main { get; }

    public LuaManager Lua { get; }

    public IResourcesManager Resources { get; }

    /// <summary>The scripts' state before the restart.</summary>
    public LuaState State => LuaCaller.Instance.State!;

    /// <summary>The loopback game server's port.</summary>
    public int ServerPort => ((IPEndPoint)_server.LocalEndpoint).Port;

    public TcpListener Server => _server;

    public List<string> Logs { get; } = [];

    public bool Logged(string entry)
    {
        lock (Logs)
        {
            return Logs.Contains(entry);
        }
    }

    public int Index(string entry)
    {
        lock (Logs)
        {
            return Logs.IndexOf(entry);
        }
    }

    public string[] Since(int index)
    {
        lock (Logs)
        {
            return [.. Logs.Skip(index)];
        }
    }

    /// <summary>Runs frames until the condition holds; socket and HTTP work arrives between frames.</summary>
    public void RunUntil(Func<bool> done, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("not done within " + seconds + " s; log:\n" + string.Join("\n", Logs));
            }
            Engine.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>The report line of the restart, once the new boot scene's Main has logged it.</summary>
    public string RestartAndReport()
    {
        RunUntil(() => Logs.Any(l => l.Contains("restart: ", StringComparison.Ordinal)));
        lock (Logs)
        {
            return Logs.First(l => l.Contains("restart: ", StringComparison.Ordinal));
        }
    }

    public void Dispose()
    {
        Log.MessageReceived -= _onLog;
        _server.Stop();
        MessageBox.Dispose();
        ProcedureMgr.Instance.Dispose();
        Shell.Net.GameSession.Instance.Dispose();
        PoolManager.Current?.Dispose();
        PackageManager.Shutdown();
        Provider.Development = false;
        Provider._scriptRoot = null;
        Provider._main = null;
        Provider._luaMgr = null;
        Provider._resMgr = null;
        LuaFileReader.Instance.ClearCode();
        LuaFileReader.Instance.Mode = LuaFileMode.PlainFiles;
        Engine.Dispose();
        Log.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Relays each frame to the scripts, as the disabled Main would.</summary>
internal sealed class FrameRelay : Component
{
    protected override void OnFrame() => LuaCaller.Instance.CallGameUpdate();
}
