using Engine.Core;
using Engine.Runtime;
using Packages.Threading;

namespace Packages;

/// <summary>
/// The package manager: packages by name, the default package, and the pump that finishes every
/// package operation on the main thread. <see cref="Initialize"/> once per engine run (again after
/// <see cref="Shutdown"/>); everything here is main-thread only.
/// </summary>
public static class PackageManager
{
    /// <summary>Folder of the shipped package files under the program's streaming assets.</summary>
    public const string BuiltinFolderName = "Bundles";

    /// <summary>Folder of the download caches under persistent data.</summary>
    public const string CacheFolderName = "Packages";

    private static readonly Dictionary<string, AssetPackage> _packages = new(StringComparer.Ordinal);
    private static EngineRuntime? _runtime;
    private static SceneObject? _pumpObject;
    private static Action? _removeResolver;

    public static bool IsInitialized => _runtime is not null && ReferenceEquals(_runtime, EngineRuntime.CurrentOrNull);

    public static AssetPackage? DefaultPackage { get; private set; }

    private static Func<string, long>? _freeSpaceProbe;

    /// <summary>Free bytes at a folder (null restores the real one); a negative answer skips the check.</summary>
    public static Func<string, long>? FreeSpaceProbe
    {
        get => _freeSpaceProbe ?? DefaultFreeSpace;
        set => _freeSpaceProbe = value;
    }

    /// <summary>Starts the manager for the running engine; a second call does nothing.</summary>
    public static void Initialize()
    {
        var runtime = EngineRuntime.Current;
        if (ReferenceEquals(_runtime, runtime) && _pumpObject is { IsDestroyed: false })
        {
            return;
        }
        // A manager left over from an earlier engine run holds nothing usable.
        DestroyAll();
        _runtime = runtime;
        _pumpObject = new SceneObject("[PackageManager]");
        SceneObject.KeepAcrossLoads(_pumpObject);
        _pumpObject.AddComponent<PackagePump>();
        PackagePump.Tick -= TickAll;
        PackagePump.Tick += TickAll;
        // Templates from the package name their sprites by package address.
        _removeResolver ??= Engine.Assets.AssetResolver.Add(static (address, type) => DefaultPackage?.ResolveForLayout(address, type));
    }

    public static bool ContainsPackage(string name) => _packages.ContainsKey(name);

    public static AssetPackage? TryGetPackage(string name)
    {
        CheckInitialized();
        return _packages.GetValueOrDefault(name);
    }

    /// <summary>The package of that name; throws when it was never created.</summary>
    public static AssetPackage GetPackage(string name) =>
        TryGetPackage(name) ?? throw new InvalidOperationException("no package named " + name + " exists");

    /// <summary>Creates a package; throws when one of that name exists.</summary>
    public static AssetPackage CreatePackage(string name)
    {
        CheckInitialized();
        if (string.IsNullOrEmpty(name) || !Manifest.PackageManifest.IsSafeFileName(name))
        {
            throw new ArgumentException("not a valid package name: " + name, nameof(name));
        }
        if (_packages.ContainsKey(name))
        {
            throw new InvalidOperationException("a package named " + name + " exists already");
        }
        var p = new AssetPackage(name);
        _packages.Add(name, p);
        return p;
    }

    public static void SetDefaultPackage(AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        DefaultPackage = package;
    }

    /// <summary>Destroys one package: running downloads stop and its bundles are unloaded.</summary>
    public static void DestroyPackage(string name)
    {
        if (_packages.Remove(name, out var p))
        {
            p.Destroy();
            if (ReferenceEquals(DefaultPackage, p))
            {
                DefaultPackage = null;
            }
        }
    }

    /// <summary>Destroys every package and stops the manager; <see cref="Initialize"/> starts it again.</summary>
    public static void Shutdown()
    {
        DestroyAll();
        _removeResolver?.Invoke();
        _removeResolver = null;
        if (_pumpObject is { IsDestroyed: false } && EngineRuntime.CurrentOrNull is not null)
        {
            SceneObject.Destroy(_pumpObject);
        }
        _pumpObject = null;
        _runtime = null;
    }

    private static void DestroyAll()
    {
        foreach (var p in _packages.Values)
        {
            p.Destroy();
        }
        _packages.Clear();
        DefaultPackage = null;
    }

    private static void TickAll()
    {
        foreach (var p in _packages.Values)
        {
            foreach (var op in p.Running)
            {
                op.Tick();
            }
        }
    }

    private static void CheckInitialized()
    {
        if (!IsInitialized)
        {
            throw new InvalidOperationException("the package manager is not initialised");
        }
    }

    private static long DefaultFreeSpace(string folder)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return -1;
        }
    }
}
