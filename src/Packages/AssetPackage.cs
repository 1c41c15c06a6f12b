using Engine.Core;
using Engine.Diagnostics;
using Packages.Assets;
using Packages.Bundles;
using Packages.Cache;
using Packages.Download;
using Packages.Manifest;
using Packages.Threading;

namespace Packages;

/// <summary>
/// One asset package in host mode: its files come from the program (the built-in query says which),
/// from the local cache, or from the CDN (the remote services give the addresses). Everything here
/// is called on the main thread. Disk and network work runs on the thread pool in
/// <see cref="PackageWork"/>, which sees only what it is handed; its results come back here through
/// <see cref="OnMain{T}(Task{T}, Action{T})"/>, so every operation finishes on the main thread, at the package manager's pump.
/// </summary>
public sealed class AssetPackage
{
    private readonly Dictionary<string, LoadedBundle> _bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, Type), AssetHandle> _layoutHandles = [];
    private HostModeParameters? _params;
    private PackageCache? _cache;
    private PackageManifest? _active;
    private PackageManifest? _installed;
    private string _builtinRoot = "";
    private bool _destroyed;

    internal AssetPackage(string name)
    {
        PackageName = name;
    }

    public string PackageName { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>The mode of the last initialisation.</summary>
    public PlayMode PlayMode { get; private set; } = PlayMode.Host;

    /// <summary>The folder of the download cache (known once initialisation has started).</summary>
    public string? CacheRoot => _cache?.Root;

    internal List<ResourceDownloaderOperation> Running { get; } = [];

    // ---- initialisation and versions -------------------------------------------------------

    /// <summary>
    /// Initialises in host mode: the version recorded locally becomes active when its cached,
    /// signed manifest verifies; otherwise the program's built-in version; a package with neither
    /// starts empty (its version is "").
    /// </summary>
    public InitializationOperation InitializeAsync(HostModeParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        CheckAlive();
        var op = new InitializationOperation();
        if (parameters.RemoteServices is null)
        {
            op.Finish("host mode needs remote services");
            return op;
        }
        _params = parameters;
        PlayMode = PlayMode.Host;
        _builtinRoot = parameters.BuiltinRoot ?? Path.Combine(global::Engine.App.Application.StreamingAssetsPath, PackageManager.BuiltinFolderName, PackageName);
        var cacheRoot = parameters.CacheRoot ?? Path.Combine(global::Engine.App.Application.PersistentDataPath, PackageManager.CacheFolderName, PackageName);
        PackageWork.WarmUp(parameters.ManifestPublicKey);
        OnMain(PackageWork.StartAsync(PackageName, cacheRoot, _builtinRoot, parameters.ManifestPublicKey), start =>
        {
            if (start.Error is not null)
            {
                op.Finish(start.Error);
                return;
            }
            if (start.Warning is not null)
            {
                Log.Warning(start.Warning);
            }
            _cache = start.Cache;
            _active = start.Manifest;
            _installed = start.Manifest;
            IsInitialized = true;
            op.PackageVersion = GetPackageVersion();
            op.Finish();
        });
        return op;
    }

    /// <summary>The version of the active manifest ("" when there is none).</summary>
    public string GetPackageVersion() => _active?.PackageVersion ?? "";

    /// <summary>
    /// Asks the CDN for the newest version (the version file). With <paramref name="startAfter"/>,
    /// the request leaves that long after the call, timed on the thread pool: a caller that pauses
    /// first gets its answer without waiting for a frame to end the pause.
    /// </summary>
    public RequestPackageVersionOperation RequestPackageVersionAsync(bool appendTimeTicks = true, int timeout = 60, TimeSpan startAfter = default)
    {
        CheckReady();
        var op = new RequestPackageVersionOperation();
        var name = PackageManifest.VersionFileName(PackageName);
        OnMain(PackageWork.RequestVersionAsync(PackageName, RemoteUrls(name), appendTimeTicks, timeout, startAfter), result =>
        {
            op.PackageVersion = result.Version;
            op.Finish(result.Error);
        });
        return op;
    }

    /// <summary>The version initialisation activated or the last one recorded since ("" when there is none).</summary>
    public string InstalledVersion => _installed?.PackageVersion ?? "";

    /// <summary>
    /// Makes a version's manifest the active one: from the cache when a verified copy is there, else
    /// from the CDN, where the manifest must carry a signature of the configured key and name the
    /// package and version asked for. On failure the active manifest stays as it was.
    /// The version file is not signed, so a manifest published before the installed one is refused
    /// (<see cref="UpdatePackageManifestOperation.RefusedAsOlder"/>) unless <paramref name="allowOlder"/>
    /// says the caller chose the older version itself. With <paramref name="startAfter"/>, the work
    /// starts that long after the call, as <see cref="RequestPackageVersionAsync"/> does.
    /// </summary>
    public UpdatePackageManifestOperation UpdatePackageManifestAsync(string packageVersion, bool autoSaveVersion = true, int timeout = 60, bool allowOlder = false,
        TimeSpan startAfter = default)
    {
        CheckReady();
        var op = new UpdatePackageManifestOperation(this, packageVersion, InstalledVersion);
        if (!PackageManifest.IsValidVersion(packageVersion))
        {
            op.Finish("'" + packageVersion + "' is not a valid package version");
            return op;
        }
        if (_active?.PackageVersion == packageVersion)
        {
            if (autoSaveVersion)
            {
                RecordVersion(packageVersion);
            }
            op.Succeed();
            return op;
        }
        var jsonUrls = RemoteUrls(PackageManifest.ManifestFileName(PackageName, packageVersion));
        var sigUrls = RemoteUrls(PackageManifest.SignatureFileName(PackageName, packageVersion));
        // A manifest from before publish sequences sets no floor, so it updates as it always did.
        long? floor = allowOlder ? null : _installed?.PublishSequence;
        var work = PackageWork.UpdateManifestAsync(PackageName, packageVersion, _cache!, _params!.ManifestPublicKey, jsonUrls, sigUrls, timeout, floor,
            () => MainThreadQueue.Post(() => op.SetProgress(0.5f)), startAfter);
        OnMain(work, result =>
        {
            var (manifest, error, older) = result;
            op.RefusedAsOlder = older;
            if (error is null && manifest is not null && !_destroyed)
            {
                _active = manifest;
                if (autoSaveVersion)
                {
                    RecordVersion(packageVersion);
                }
            }
            error ??= _destroyed ? "the package was destroyed" : null;
            if (error is null)
            {
                op.Succeed();
            }
            else
            {
                op.Finish(error);
            }
        });
        return op;
    }

    /// <summary>
    /// A downloader of the active manifest's files that are neither shipped nor cached intact. A
    /// cached file that still carries its verification stamp counts as intact without being read;
    /// one whose stamp a change broke is read and checked in full, and a damaged one is deleted
    /// and downloaded again.
    /// </summary>
    public ResourceDownloaderOperation CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain, int timeout = 60)
    {
        CheckReady();
        var cache = _cache!;
        var needed = new List<BundleInfo>();
        if (_active is not null)
        {
            var bundles = _active.Bundles;
            var cached = cache.ListFiles();
            var intact = new bool[bundles.Count];
            var unsure = new List<int>();
            for (var i = 0; i < bundles.Count; i++)
            {
                var b = bundles[i];
                if (cached.TryGetValue(b.FileName, out var listed) && listed.Size == b.Size)
                {
                    if (PackageCache.IsStamped(listed, b))
                    {
                        intact[i] = true;
                    }
                    else
                    {
                        unsure.Add(i);
                    }
                }
            }
            var damage = PackageWork.CheckInFull(cache, bundles, unsure, intact);
            foreach (var (name, why) in damage)
            {
                Log.Warning("the cached file " + name + " of " + PackageName + " is damaged (" + why + "); it is downloaded again");
            }
            for (var i = 0; i < bundles.Count; i++)
            {
                if (!intact[i] && !IsBuiltin(bundles[i]))
                {
                    needed.Add(bundles[i]);
                }
            }
        }
        return new ResourceDownloaderOperation(this, cache, needed, downloadingMaxNumber, failedTryAgain, timeout,
            cache.ReadRecordedVersion(), GetPackageVersion());
    }

    /// <summary>
    /// Deletes cached bundles, partial files and manifests that neither the active manifest nor the
    /// locally recorded one uses (the recorded version must keep working until another is recorded).
    /// </summary>
    public ClearCacheOperation ClearUnusedCacheFilesAsync()
    {
        CheckReady();
        var op = new ClearCacheOperation();
        OnMain(PackageWork.ClearUnusedAsync(PackageName, _cache!, _active, _params!.ManifestPublicKey), removed =>
        {
            op.FilesRemoved = removed.Files;
            op.BytesRemoved = removed.Bytes;
            op.Finish();
        });
        return op;
    }

    // ---- assets ----------------------------------------------------------------------------

    /// <summary>Every asset address of the active manifest, in manifest order.</summary>
    public IReadOnlyList<string> GetAssetPaths() => _active is null ? [] : _active.Assets.ConvertAll(a => a.Address);

    /// <summary>The name of the bundle that holds an address; throws when the address is unknown.</summary>
    public string GetBundleName(string address) =>
        _active?.FindBundle(address)?.Name ?? throw new ArgumentException("the package " + PackageName + " has no asset '" + address + "'", nameof(address));

    /// <summary>Live handles of a bundle (by bundle name); 0 when it is not loaded.</summary>
    public int GetBundleReferenceCount(string bundleName)
    {
        foreach (var b in _bundles.Values)
        {
            if (b.Info.Name == bundleName)
            {
                return b.RefCount;
            }
        }
        return 0;
    }

    /// <summary>Whether a bundle (by bundle name) is in memory.</summary>
    public bool IsBundleLoaded(string bundleName) => _bundles.Values.Any(b => b.Info.Name == bundleName);

    public AssetHandle LoadAssetAsync<T>(string address, uint priority = 0) where T : class => LoadAssetAsync(address, typeof(T), priority);

    /// <summary>
    /// Loads an asset as the given kind. A bundle that is neither shipped nor cached is fetched first
    /// (and checked like every download). The handle finishes at a later pump.
    /// </summary>
    public AssetHandle LoadAssetAsync(string address, Type type, uint priority = 0)
    {
        var handle = Begin(address, type, out var bundle, out var error);
        if (bundle is null)
        {
            Fail(handle, error!);
            return handle;
        }
        if (bundle.Reader is not null)
        {
            ExtractAsync(handle, bundle, bundle.Reader);
            return handle;
        }
        bundle.Opening ??= OpenAsync(bundle.Info, LocalPath(bundle.Info));
        var opening = bundle.Opening;
        OnMain(opening, (reader, failure) =>
        {
            if (ReferenceEquals(bundle.Opening, opening))
            {
                bundle.Opening = null;
            }
            if (failure is not null)
            {
                Fail(handle, "'" + address + "' cannot be loaded: " + failure.Message);
                return;
            }
            if (!bundle.Unloaded)
            {
                bundle.Reader ??= reader;
            }
            ExtractAsync(handle, bundle, bundle.Reader ?? reader!);
        });
        return handle;
    }

    public AssetHandle LoadAssetSync<T>(string address) where T : class => LoadAssetSync(address, typeof(T));

    /// <summary>Loads an asset now from a shipped or cached bundle; the handle is done on return.</summary>
    public AssetHandle LoadAssetSync(string address, Type type)
    {
        var handle = Begin(address, type, out var bundle, out var error);
        if (bundle is null)
        {
            Fail(handle, error!);
            return handle;
        }
        try
        {
            if (bundle.Reader is null)
            {
                var info = bundle.Info;
                var path = LocalPath(info) ?? throw new FileNotFoundException("the bundle " + info.FileName + " is not downloaded yet");
                var bytes = PackageWork.ReadIntact(info, path, _cache);
                if (bytes is null)
                {
                    // Damaged since it was checked: fetched again now, as the caller waits for the asset.
                    var cache = _cache!;
                    PackageWork.FetchNow(info, RemoteUrls(info.FileName), cache);
                    bytes = PackageWork.ReadIntact(info, cache.FilePath(info.FileName), cache) ?? throw PackageWork.Damaged(info);
                }
                bundle.Reader = PackageWork.OpenBytes(info, bytes, _params?.DecryptionServices);
            }
            if (!bundle.Objects.TryGetValue((address, type), out var obj))
            {
                var bytes = bundle.Reader.Read(address) ?? throw new InvalidDataException("the bundle " + bundle.Info.FileName + " does not hold '" + address + "'");
                obj = Decode(type, address, bytes);
                bundle.Objects[(address, type)] = obj;
            }
            handle.Complete(obj, null);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or NotSupportedException or UnauthorizedAccessException)
        {
            Fail(handle, "'" + address + "' cannot be loaded: " + ex.Message);
        }
        return handle;
    }

    // ---- internals -------------------------------------------------------------------------

    /// <summary>
    /// An asset a layout refers to by address (sprites of a template), loaded now; the handle is
    /// kept until the package is destroyed, so every layout shares one copy.
    /// </summary>
    internal object? ResolveForLayout(string address, Type type)
    {
        if (_destroyed || !IsInitialized || _active?.FindBundle(address) is null)
        {
            return null;
        }
        if (!_layoutHandles.TryGetValue((address, type), out var handle) || !handle.Succeeded)
        {
            handle?.Release();
            handle = LoadAssetSync(address, type);
            _layoutHandles[(address, type)] = handle;
        }
        return handle.AssetObject;
    }

    internal void RecordVersion(string version)
    {
        CheckReady();
        _cache!.RecordVersion(version);
        if (_active?.PackageVersion == version)
        {
            _installed = _active;
        }
    }

    internal IReadOnlyList<string> RemoteUrls(string fileName)
    {
        var remote = _params!.RemoteServices!;
        var main = remote.GetRemoteMainURL(fileName);
        var fallback = remote.GetRemoteFallbackURL(fileName);
        return string.IsNullOrEmpty(fallback) || fallback == main ? [main] : [main, fallback];
    }

    internal void ReleaseHandle(AssetHandle handle)
    {
        var bundle = handle.Bundle;
        handle.Bundle = null;
        if (bundle is null || bundle.Unloaded)
        {
            return;
        }
        bundle.RefCount--;
        if (bundle.RefCount <= 0)
        {
            Unload(bundle);
        }
    }

    internal void Destroy()
    {
        if (_destroyed)
        {
            return;
        }
        _destroyed = true;
        _layoutHandles.Clear();
        foreach (var op in Running.ToArray())
        {
            op.CancelDownload();
        }
        foreach (var b in _bundles.Values.ToArray())
        {
            Unload(b);
        }
        IsInitialized = false;
        _active = null;
        _installed = null;
    }

    private void Unload(LoadedBundle bundle)
    {
        bundle.Unloaded = true;
        bundle.Reader = null;
        bundle.Objects.Clear();
        _bundles.Remove(bundle.Info.FileName);
    }

    private AssetHandle Begin(string address, Type type, out LoadedBundle? bundle, out string? error)
    {
        ArgumentNullException.ThrowIfNull(type);
        var handle = new AssetHandle(this, address ?? "", type);
        bundle = null;
        error = null;
        if (_destroyed || !IsInitialized)
        {
            error = "the package " + PackageName + " is not initialised";
            return handle;
        }
        var info = string.IsNullOrEmpty(address) ? null : _active?.FindBundle(address);
        if (info is null)
        {
            error = "the package " + PackageName + " has no asset '" + address + "'";
            return handle;
        }
        if (!_bundles.TryGetValue(info.FileName, out bundle))
        {
            bundle = new LoadedBundle(info);
            _bundles.Add(info.FileName, bundle);
        }
        bundle.RefCount++;
        handle.Bundle = bundle;
        return handle;
    }

    private void Fail(AssetHandle handle, string error)
    {
        Log.Error(error);
        handle.Complete(null, error);
    }

    private void ExtractAsync(AssetHandle handle, LoadedBundle bundle, BundleReader reader)
    {
        var key = (handle.Address, handle.AssetType);
        if (bundle.Objects.TryGetValue(key, out var known))
        {
            MainThreadQueue.Post(() => handle.Complete(known, null));
            return;
        }
        OnMain(PackageWork.ReadAssetAsync(reader, handle.Address, bundle.Info.FileName), read =>
        {
            if (read.Error is not null)
            {
                Fail(handle, read.Error);
                return;
            }
            try
            {
                if (!bundle.Objects.TryGetValue(key, out var obj))
                {
                    obj = Decode(handle.AssetType, handle.Address, read.Bytes!);
                    if (!bundle.Unloaded)
                    {
                        bundle.Objects[key] = obj;
                    }
                }
                handle.Complete(obj, null);
            }
            catch (Exception ex) when (ex is NotSupportedException or InvalidDataException or FormatException)
            {
                Fail(handle, "'" + handle.Address + "' cannot be decoded: " + ex.Message);
            }
        });
    }

    private static object? Decode(Type type, string address, byte[] bytes) =>
        AssetDecoders.Decode(type, new AssetSource(address, Path.GetFileNameWithoutExtension(address), bytes));

    /// <summary>The local file of a bundle: the cache, then the program's own files; null when neither has it.</summary>
    private string? LocalPath(BundleInfo b)
    {
        var cached = _cache!.FilePath(b.FileName);
        var fi = new FileInfo(cached);
        if (fi.Exists && fi.Length == b.Size)
        {
            return cached;
        }
        if (IsBuiltin(b))
        {
            var builtin = Path.Combine(_builtinRoot, b.FileName);
            if (File.Exists(builtin))
            {
                return builtin;
            }
        }
        return null;
    }

    private bool IsBuiltin(BundleInfo b) => _params?.BuiltinQueryServices?.Query(PackageName, b.FileName, b.Crc32) == true;

    private Task<BundleReader> OpenAsync(BundleInfo info, string? localPath) =>
        PackageWork.OpenBundleAsync(info, localPath, _cache!, _params?.DecryptionServices, RemoteUrls(info.FileName));

    /// <summary>
    /// Hands the result of pool work to the main thread: <paramref name="then"/> runs there, at the
    /// pump. Work that fails anyway (it catches what it expects) fails there too, and the pump logs it.
    /// </summary>
    private static void OnMain<T>(Task<T> work, Action<T> then) => OnMain(work, (result, failure) =>
    {
        if (failure is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }
        then(result!);
    });

    /// <summary>As <see cref="OnMain{T}(Task{T}, Action{T})"/>, for work that may fail: <paramref name="then"/> gets the result or the failure.</summary>
    private static void OnMain<T>(Task<T> work, Action<T?, Exception?> then) => _ = RelayAsync(work, then);

    private static async Task RelayAsync<T>(Task<T> work, Action<T?, Exception?> then)
    {
        try
        {
            var result = await work.ConfigureAwait(false);
            MainThreadQueue.Post(() => then(result, null));
        }
        catch (Exception ex)
        {
            MainThreadQueue.Post(() => then(default, ex));
        }
    }

    private void CheckAlive()
    {
        if (_destroyed)
        {
            throw new InvalidOperationException("the package " + PackageName + " was destroyed");
        }
    }

    private void CheckReady()
    {
        CheckAlive();
        if (!IsInitialized || _cache is null || _params is null)
        {
            throw new InvalidOperationException("the package " + PackageName + " is not initialised");
        }
    }
}
