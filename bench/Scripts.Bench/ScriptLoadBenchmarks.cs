using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Runtime;
using Lua;
using Packages;
using Packages.Manifest;
using Packer;
using Shell.App;
using Shell.Resources;
using Shell.Script;
using Shell.Startup;

namespace Scripts.Bench;

/// <summary>
/// 1,000 modules of 2 KiB into a fresh state: out of a package through the script code map (the
/// bundle-mode path: count, synchronous loads, keys, code map, then every module run by the state)
/// against the same files run from disk with <c>dofile</c>.
/// </summary>
[MemoryDiagnoser]
public class ScriptLoadBenchmarks
{
    private string _folder = "";
    private EngineRuntime? _engine;
    private IResourcesManager? _res;
    private readonly LuaFileReader _map = new() { Mode = LuaFileMode.CodeMap };
    private LuaFileReader _disk = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("scripts-bench-").FullName;
        var content = Path.Combine(_folder, "content");
        var disk = Path.Combine(_folder, "disk");
        for (var i = 0; i < ScriptFiles.Count; i++)
        {
            var code = ScriptFiles.Code(i);
            Write(Path.Combine(content, "Assets", "Art", "_Lua", ScriptFiles.Name(i) + ".lua"), code);
            Write(Path.Combine(disk, ScriptFiles.Name(i) + ".lua"), code);
        }
        _disk = new LuaFileReader { Mode = LuaFileMode.PlainFiles, Root = disk };

        var data = Path.Combine(_folder, "data");
        var key = Path.Combine(_folder, "sign.key");
        ManifestSigning.EnsureKeyFile(key);
        var packed = ContentPacker.Pack(new PackOptions
        {
            ContentDir = content,
            OutputDir = Path.Combine(_folder, "cdn"),
            Version = "1",
            PrivateKeyPath = key,
            BuiltinDir = data,
        });
        _engine = new EngineRuntime(new EngineOptions
        {
            Headless = true,
            Backend = new Engine.Rendering.NullBackend(),
            FixedFrameStep = 1.0 / 60.0,
            PersistentDataPath = Path.Combine(_folder, "persistent"),
            DataPath = data,
            LogToFile = false,
        });
        Engine.Diagnostics.Log.ConsoleOutput = false;
        PackageManager.Initialize();
        var package = PackageManager.CreatePackage(GlobalDefine.packageName);
        var init = package.InitializeAsync(new HostModeParameters
        {
            BuiltinQueryServices = new GameQueryServices(),
            RemoteServices = new RemoteServices("http://127.0.0.1:1/", "http://127.0.0.1:1/"),
            ManifestPublicKey = packed.PublicKey,
        });
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!init.IsDone && DateTime.UtcNow < deadline)
        {
            _engine.RunFrame();
            Thread.Yield();
        }
        if (!init.Succeeded)
        {
            throw new InvalidOperationException("the package did not start: " + init.Error);
        }
        PackageManager.SetDefaultPackage(package);
        _res = new SceneObject("Resources").AddComponent<IResourcesManager>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PackageManager.Shutdown();
        _engine?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "dofile from disk")]
    public int FromDisk()
    {
        using var state = new LuaState(_disk);
        state.Start();
        for (var i = 0; i < ScriptFiles.Count; i++)
        {
            state.DoFile(ScriptFiles.Name(i) + ".lua");
        }
        return Check(state);
    }

    [Benchmark(Description = "package → code map → dofile")]
    public int FromPackage()
    {
        var res = _res!;
        _map.ClearCode();
        res.GetLuaCodeNumber();
        var routine = res.LoadLuaCode(code => _map.AddCode(LuaManager.KeyOf(code.luaKey), code.luaCode?.Bytes), null);
        while (routine.MoveNext())
        {
        }
        using var state = new LuaState(_map);
        state.Start();
        for (var i = 0; i < ScriptFiles.Count; i++)
        {
            state.DoFile(ScriptFiles.Name(i) + ".lua");
        }
        var n = Check(state);
        res.ReleaseLuaCode();
        return n;
    }

    private static int Check(LuaState state)
    {
        state.DoString("count = #mods");
        var n = Convert.ToInt32(state.GetGlobal("count"), System.Globalization.CultureInfo.InvariantCulture);
        return n == ScriptFiles.Count ? n : throw new InvalidOperationException("only " + n + " modules ran");
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
