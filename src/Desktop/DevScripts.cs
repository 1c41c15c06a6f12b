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
        return n;
    }

    public void Watch()
    {
        _watcher = new FileSystemWatcher(_source, "*.lua") { IncludeSubdirectories = true, EnableRaisingEvents = true };
        _watcher.Changed += (_, _) => _changed = true;
        _watcher.Created += (_, _) => _changed = true;
        _watcher.Renamed += (_, _) => _changed = true;
        Log.Info("watching " + _source + " for script changes");
    }

    public void Dispose() => _watcher?.Dispose();
}
