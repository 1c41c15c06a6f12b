using System.Diagnostics;
using System.Text.Json;
using Engine.Diagnostics;
using Lua;
using Lua.Native;
using Packages;
using Packages.Cache;
using Packages.Manifest;
using Packer;
using Shell.App;
using Shell.Startup;

namespace Desktop;

/// <summary>
/// Development mode's content, read from the content folder: the scripts mirrored into the folder
/// the script host reads plain files from, and everything else (templates, pictures) packed and
/// installed as the package's local version, so the shell loads them the way it loads a downloaded
/// package. With watching on, it gathers the changed files until they have been quiet for a moment.
/// </summary>
public sealed class DevContent : IDisposable
{
    /// <summary>
    /// How long the files must stay unchanged before a reload (an editor's save is a burst of events,
    /// a "save all" or a checkout a longer one). Saves of an editor land within milliseconds, and
    /// the author waits this long for every save that is swapped in place.
    /// </summary>
    public static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(150);

    private readonly string _content;
    private readonly string _scripts;
    private readonly string _mirror;
    private readonly string _persistent;
    private readonly object _lock = new();
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private readonly Stopwatch _sinceChange = new();
    private FileSystemWatcher? _watcher;
    private LuaState? _checker;

    /// <param name="content">The content folder (holds Assets/).</param>
    /// <param name="persistent">The persistent-data folder: the scripts' mirror, the pack and the package cache live under it.</param>
    public DevContent(string content, string persistent)
    {
        _content = content;
        _persistent = persistent;
        _scripts = Path.Combine(content, "Assets", "Art", "_Lua");
        _mirror = Path.Combine(persistent, "Android", "Lua");
    }

    /// <summary>The scripts folder of the content.</summary>
    public string ScriptsFolder => _scripts;

    /// <summary>A changed file's name under the scripts folder as the script reader names it ("UI/Lobby.lua").</summary>
    public string ScriptName(string path) => Path.GetRelativePath(_scripts, path).Replace('\\', '/');

    /// <summary>Where the scripts are copied to: the folder the script host reads plain files from.</summary>
    public string MirrorFolder => _mirror;

    /// <summary>The public key of the installed package's signature (the development key).</summary>
    public string? PublicKey { get; private set; }

    /// <summary>The version installed last.</summary>
    public string? Version { get; private set; }

    /// <summary>The game server address of the server list packed with the content (unless the content brings its own list).</summary>
    public string ServerIp { get; init; } = "127.0.0.1:9000";

    /// <summary>The folder the content is packed into.</summary>
    private string PackFolder => Path.Combine(_persistent, "devcdn");

    /// <summary>Copies the scripts over (removing mirrored ones the content no longer has); returns how many files it wrote.</summary>
    public int MirrorScripts()
    {
        var n = 0;
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(_scripts, "*.lua", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(_mirror, Path.GetRelativePath(_scripts, file));
            wanted.Add(dest);
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest, overwrite: true);
            n++;
        }
        // Schemas become descriptor sets beside the scripts, as the packer makes them for the package.
        foreach (var proto in Directory.EnumerateFiles(_scripts, "*.proto", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(_mirror, Path.ChangeExtension(Path.GetRelativePath(_scripts, proto), ".pb"));
            wanted.Add(dest);
            try
            {
                var set = ProtoCompiler.Compile(ProtoCompiler.Find(), proto, Path.GetDirectoryName(proto)!);
                Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                File.WriteAllBytes(dest, set);
                n++;
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                Log.Warning("schema " + Path.GetRelativePath(_content, proto) + " was not compiled: " + ex.Message);
            }
        }
        if (Directory.Exists(_mirror))
        {
            foreach (var stale in Directory.EnumerateFiles(_mirror, "*.lua", SearchOption.AllDirectories).ToArray())
            {
                if (!wanted.Contains(stale))
                {
                    File.Delete(stale);
                }
            }
        }
        return n;
    }

    /// <summary>
    /// Packs the content with the development key and installs that version in the package's cache
    /// as the one recorded, so initialising the package activates it; the server list packed with
    /// it goes to the scripts (<see cref="ApplyServerList"/>). Returns the version.
    /// </summary>
    public string InstallPackage()
    {
        var version = ContentPacker.ContentVersion(_content);
        var pack = ContentPacker.Pack(new PackOptions
        {
            ContentDir = _content,
            OutputDir = PackFolder,
            Version = version,
            ServerIp = ServerIp,
            // The build's edition reads its package folder and server list under its own identifiers.
            SubChannel = Shell.App.Main.SubChannel,
            Channels = [Shell.App.Main.Channel],
        });
        var name = pack.Manifest.PackageName;
        var cache = new PackageCache(Path.Combine(_persistent, PackageManager.CacheFolderName, name));
        foreach (var bundle in pack.Manifest.Bundles)
        {
            var dest = cache.FilePath(bundle.FileName);
            if (!File.Exists(dest) || new FileInfo(dest).Length != bundle.Size)
            {
                PackageCache.WriteAtomic(dest, File.ReadAllBytes(Path.Combine(pack.PackageDir, bundle.FileName)));
            }
        }
        cache.WriteManifest(name, version,
            File.ReadAllBytes(Path.Combine(pack.PackageDir, PackageManifest.ManifestFileName(name, version))),
            File.ReadAllBytes(Path.Combine(pack.PackageDir, PackageManifest.SignatureFileName(name, version))));
        cache.RecordVersion(version);
        PublicKey = pack.PublicKey;
        Version = version;
        ApplyServerList();
        return version;
    }

    /// <summary>
    /// Development mode reads no server list from a CDN: the one packed with the content is handed
    /// to the scripts here, as the game initialisation hands over a CDN's (the Android entries,
    /// the last one winning), so they find the game server where a normal run finds it.
    /// </summary>
    public void ApplyServerList()
    {
        var path = Path.Combine(PackFolder, "ServerPathJson", Shell.App.Main.Channel + ".txt");
        try
        {
            InitializeGame.ApplyServerList(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is IOException or JsonException or NotSupportedException or UnauthorizedAccessException)
        {
            Log.Warning("development mode: the server list " + path + " was not read, so the scripts have no game server address: " + ex.Message);
        }
    }

    /// <summary>Starts gathering changes of the content's files.</summary>
    public void Watch()
    {
        _watcher = new FileSystemWatcher(Path.Combine(_content, "Assets")) { IncludeSubdirectories = true };
        _watcher.Changed += (_, e) => Note(e.FullPath);
        _watcher.Created += (_, e) => Note(e.FullPath);
        _watcher.Deleted += (_, e) => Note(e.FullPath);
        _watcher.Renamed += (_, e) =>
        {
            Note(e.OldFullPath);
            Note(e.FullPath);
        };
        _watcher.EnableRaisingEvents = true;
        Log.Info("watching " + Path.Combine(_content, "Assets") + " for changes");
    }

    /// <summary>
    /// The files changed since the last call, once they have been quiet for <see cref="Quiet"/>;
    /// null while there are none or they are still changing.
    /// </summary>
    public IReadOnlyCollection<string>? TakeQuietChanges()
    {
        lock (_lock)
        {
            if (_changed.Count == 0 || _sinceChange.Elapsed < Quiet)
            {
                return null;
            }
            var taken = _changed.ToArray();
            _changed.Clear();
            return taken;
        }
    }

    /// <summary>True for a script (the rest of the content goes into the package).</summary>
    public static bool IsScript(string path) => path.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".proto", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Compiles the changed scripts without running them; returns the first error as Lua words it
    /// ("UI/Login.lua:12: '=' expected near 'x'", named as the script host names its chunks, so a
    /// syntax error reads like a runtime one), or null when all compile.
    /// </summary>
    public string? CheckSyntax(IEnumerable<string> changed)
    {
        _checker ??= new LuaState();
        var L = _checker.Handle;
        foreach (var file in changed.Where(f => f.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)).Order(StringComparer.Ordinal))
        {
            byte[] code;
            try
            {
                code = File.ReadAllBytes(file);
            }
            catch (FileNotFoundException)
            {
                continue;
            }
            catch (DirectoryNotFoundException)
            {
                continue;
            }
            var top = LuaNative.lua_gettop(L);
            var scripts = Path.Combine(_content, "Assets", "Art", "_Lua");
            var name = Path.GetRelativePath(scripts, file);
            if (name.StartsWith("..", StringComparison.Ordinal))
            {
                name = Path.GetRelativePath(_content, file);
            }
            var ok = LuaStack.LoadBuffer(L, code, "@" + name.Replace('\\', '/'));
            var error = ok ? null : LuaStack.ToString(L, -1);
            LuaNative.lua_settop(L, top);
            if (!ok)
            {
                return error ?? "the script " + file + " does not compile";
            }
        }
        return null;
    }

    public void Dispose()
    {
        _watcher?.Dispose();
        _checker?.Dispose();
    }

    // On the watcher's thread.
    private void Note(string path)
    {
        var name = Path.GetFileName(path);
        // Content files have an extension; editors' swap, backup, probe and temporary files often
        // have none ("4913", "sedAbc123"), or are hidden or end in "~"; folders change too.
        var extension = Path.GetExtension(name);
        if (extension.Length < 2 || name.StartsWith('.') || name.EndsWith('~') || extension is ".swp" or ".swx" or ".tmp" || Directory.Exists(path))
        {
            return;
        }
        lock (_lock)
        {
            _changed.Add(path);
            _sinceChange.Restart();
        }
    }
}
