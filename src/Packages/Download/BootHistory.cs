namespace Packages.Download;

/// <summary>
/// What a package's boot records say: the last version whose scripts started, and the versions
/// whose last start failed, with the reason.
/// </summary>
public sealed class BootHistory
{
    private readonly Dictionary<string, string> _bad = new(StringComparer.Ordinal);
    private readonly HashSet<string> _started = new(StringComparer.Ordinal);

    public BootHistory(IEnumerable<BootRecord> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        foreach (var r in records)
        {
            if (r.Started)
            {
                _bad.Remove(r.Version);
                _started.Add(r.Version);
                LastStarted = r.Version;
            }
            else
            {
                _bad[r.Version] = r.Error ?? "the scripts did not start";
            }
        }
    }

    /// <summary>The version whose scripts started last, or null.</summary>
    public string? LastStarted { get; }

    /// <summary>Versions whose last start failed, with why.</summary>
    public IReadOnlyDictionary<string, string> Bad => _bad;

    public bool IsBad(string version, out string reason) => _bad.TryGetValue(version, out reason!);

    /// <summary>Whether the version's scripts have ever started.</summary>
    public bool HasStarted(string version) => _started.Contains(version);

    /// <summary>The history in a package's update record.</summary>
    public static BootHistory Of(AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        return package.CacheRoot is { } root
            ? new BootHistory(BootRecord.ReadAll(RecordPath(root), package.PackageName))
            : new BootHistory([]);
    }

    /// <summary>The update record of a package's cache folder.</summary>
    public static string RecordPath(string cacheRoot) => new Cache.PackageCache(cacheRoot).RecordPath;
}
