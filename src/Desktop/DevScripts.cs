using Engine.Diagnostics;

namespace Desktop;

/// <summary>
/// Development mode's scripts: the content's script folder mirrored into the folder the script host
/// reads plain files from, and, with watching on, mirrored again whenever a script changes.
/// </summary>
public sealed class DevScripts : IDisposable
{
    private readonly string _source;
    private readonly string _target;
    private FileSystemWatcher? _watcher;
    private volatile bool _changed;

    public DevScripts(string source, string target)
    {
        _source = source;
        _target = target;
    }

    /// <summary>True once after a script file changed (the watcher runs on its own thread).</summary>
    public bool TakeChange()
    {
        if (!_changed)
        {
            return false;
        }
        _changed = false;
        return true;
    }

    /// <summary>Copies every script over; returns how many files were copied.</summary>
    public int Mirror()
    {
        var n = 0;
        foreach (var file in Directory.EnumerateFiles(_source, "*.lua", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(_source, file);
            var dest = Path.Combine(_target, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest, overwrite: true);
            n++;
        }
        // Schemas become descriptor sets beside the scripts, as the packer makes them for the package.
        foreach (var proto in Directory.EnumerateFiles(_source, "*.proto", SearchOption.AllDirectories))
        {
            var rel = Path.ChangeExtension(Path.GetRelativePath(_source, proto), ".pb");
            try
            {
                var set = Packer.ProtoCompiler.Compile(Packer.ProtoCompiler.Find(), proto, Path.GetDirectoryName(proto)!);
                var dest = Path.Combine(_target, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                File.WriteAllBytes(dest, set);
                n++;
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException or FileNotFoundException or System.ComponentModel.Win32Exception)
            {
                Log.Warning("schema " + rel + " was not compiled: " + ex.Message);
            }
        }
        return n;
    }

    public void Watch()
    {
        _watcher = new FileSystemWatcher(_source) { IncludeSubdirectories = true, EnableRaisingEvents = true };
        _watcher.Changed += (_, _) => _changed = true;
        _watcher.Created += (_, _) => _changed = true;
        _watcher.Renamed += (_, _) => _changed = true;
        Log.Info("watching " + _source + " for script changes");
    }

    public void Dispose() => _watcher?.Dispose();
}
