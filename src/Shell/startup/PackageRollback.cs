using Engine.Diagnostics;
using Packages;
using Packages.Cache;
using Packages.Download;
using Shell.App;

namespace Shell.Startup;

/// <summary>
/// Keeps a package version whose scripts cannot start from being booted again: its failed start
/// is in the update record, and while the CDN still offers it the last version that started is
/// booted instead (its files stay cached until a newer version has started once). A version that
/// never failed is untouched: the start-up runs exactly as it would without this.
/// </summary>
public static class PackageRollback
{
    /// <summary>
    /// The version to boot instead of <paramref name="offered"/>, or null to boot it: a bad version
    /// gives way to the last one that started, when that one's manifest is still in the cache.
    /// Logs the one line that says so.
    /// </summary>
    public static string? InsteadOf(AssetPackage package, string offered)
    {
        ArgumentNullException.ThrowIfNull(package);
        _chosen = null;
        var history = BootHistory.Of(package);
        if (!history.IsBad(offered, out var reason))
        {
            return null;
        }
        var good = history.LastStarted;
        if (good is null || good == offered || package.CacheRoot is not { } root || new PackageCache(root).ReadManifest(package.PackageName, good) is null)
        {
            Log.Warning("package version " + offered + " did not start last time (" + reason + "), and no earlier version that started is cached: trying it again");
            return null;
        }
        Log.Warning("package version " + offered + " did not start last time (" + reason + "): starting version " + good + ", the last that started, instead");
        _chosen = good;
        return good;
    }

    private static string? _chosen;

    /// <summary>
    /// Whether a version is the one the last <see cref="InsteadOf"/> chose: this device's own choice,
    /// so it may be older than the installed version (a version the CDN names may not).
    /// </summary>
    public static bool IsChosenFallback(string version) => _chosen is not null && _chosen == version;

    /// <summary>
    /// Whether the cache clean-up must wait: the active version has not started yet, and the files
    /// of the last one that did are what a failed start falls back on.
    /// </summary>
    public static bool HoldCleanUp(AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        var history = BootHistory.Of(package);
        var active = package.GetPackageVersion();
        return history.LastStarted is { } good && good != active && !history.HasStarted(active);
    }

    /// <summary>Records how the scripts' start of the active version ended (not in development mode, whose scripts are not the package's).</summary>
    internal static void Record(bool started, string? error)
    {
        if (Provider.Development || PackageManager.TryGetPackage(GlobalDefine.packageName) is not { CacheRoot: { } root } package)
        {
            return;
        }
        var version = package.GetPackageVersion();
        if (version.Length == 0)
        {
            return;
        }
        var history = BootHistory.Of(package);
        // A working start writes only when it changes what the record says.
        if (started && history.LastStarted == version && !history.IsBad(version, out _))
        {
            return;
        }
        var record = new BootRecord { Package = package.PackageName, Version = version, Started = started, Error = error };
        if (record.AppendTo(BootHistory.RecordPath(root)) is { } failure)
        {
            Log.Warning("the start of package version " + version + " could not be recorded: " + failure);
        }
        if (started && _cleanUpHeld)
        {
            _cleanUpHeld = false;
            // What the clean-up kept for a fallback can go now that the new version has started.
            package.ClearUnusedCacheFilesAsync();
        }
    }

    private static bool _cleanUpHeld;

    /// <summary>The clean-up was held back; it runs once the active version has started.</summary>
    internal static void CleanUpHeld() => _cleanUpHeld = true;
}
