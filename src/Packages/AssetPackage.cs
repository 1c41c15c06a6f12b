using System.IO.Hashing;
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
/// is called on the main thread; disk and network work runs on the thread pool and every operation
/// finishes on the main thread, at the package manager's pump.
/// </summary>
public sealed class AssetPackage
{
    private readonly Dictionary<string, LoadedBundle> _bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, Type), AssetHandle> _layoutHandles = [];
    private HostModeParameters? _params;
    private PackageCache? _cache;
    private PackageManifest? _active;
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
        var key = parameters.ManifestPublicKey;
        var builtinRoot = _builtinRoot;
        Task.Run(() =>
        {
            try
            {
                var cache = new PackageCache(cacheRoot);
                var manifest = LoadLocalManifest(cache, builtinRoot, key, out var warning);
                MainThreadQueue.Post(() =>
                {
                    if (warning is not null)
                    {
                        Log.Warning(warning);
                    }
                    _cache = cache;
                    _active = manifest;
                    IsInitialized = true;
                    op.PackageVersion = GetPackageVersion();
                    op.Finish();
                });
            }
            catch (Exception ex)
            {
                // Whatever went wrong reading local files ends the operation; nothing is left waiting.
                MainThreadQueue.Post(() => op.Finish("the package " + PackageName + " cannot be initialised: " + ex.Message));
            }
        });
        return op;
    }

    /// <summary>The version of the active manifest ("" when there is none).</summary>
    public string GetPackageVersion() => _active?.PackageVersion ?? "";

    /// <summary>Asks the CDN for the newest version (the version file).</summary>
    public RequestPackageVersionOperation RequestPackageVersionAsync(bool appendTimeTicks = true, int timeout = 60)
    {
        CheckReady();
        var op = new RequestPackageVersionOperation();
        var name = PackageManifest.VersionFileName(PackageName);
        var urls = RemoteUrls(name);
        Task.Run(async () =>
        {
            var (bytes, error) = await FetchSmallAsync(urls, appendTimeTicks, timeout, 1024).ConfigureAwait(false);
            var version = bytes is null ? "" : System.Text.Encoding.UTF8.GetString(bytes).Trim();
            if (error is null && !PackageManifest.IsValidVersion(version))
            {
                error = "the version file of " + PackageName + " holds no valid version";
            }
            MainThreadQueue.Post(() =>
            {
                op.PackageVersion = error is null ? version : "";
                op.Finish(error);
            });
        });
        return op;
    }

    /// <summary>
    /// Makes a version's manifest the active one: from the cache when a verified copy is there, else
    /// from the CDN, where the manifest must carry a signature of the configured key and name the
    /// package and version asked for. On failure the active manifest stays as it was.
    /// </summary>
    public UpdatePackageManifestOperation UpdatePackageManifestAsync(string packageVersion, bool autoSaveVersion = true, int timeout = 60)
    {
        CheckReady();
        var op = new UpdatePackageManifestOperation(this, packageVersion);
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
        var cache = _cache!;
        var key = _params!.ManifestPublicKey;
        var jsonUrls = RemoteUrls(PackageManifest.ManifestFileName(PackageName, packageVersion));
        var sigUrls = RemoteUrls(PackageManifest.SignatureFileName(PackageName, packageVersion));
        Task.Run(async () =>
        {
            PackageManifest? manifest = null;
            string? error = null;
            try
            {
                if (cache.ReadManifest(PackageName, packageVersion) is { } cached)
                {
                    manifest = TryVerify(cached.Manifest, cached.Signature, key, packageVersion, out _);
                }
                if (manifest is null)
                {
                    var (json, e1) = await FetchSmallAsync(jsonUrls, false, timeout, 64 << 20).ConfigureAwait(false);
                    MainThreadQueue.Post(() => op.SetProgress(0.5f));
                    var (sig, e2) = json is null ? (null, null) : await FetchSmallAsync(sigUrls, false, timeout, 4096).ConfigureAwait(false);
                    error = e1 ?? e2;
                    if (error is null)
                    {
                        manifest = Verify(json!, sig!, key, packageVersion);
                        cache.WriteManifest(PackageName, packageVersion, json!, sig!);
                    }
                }
            }
            catch (ManifestException ex)
            {
                error = "the manifest " + packageVersion + " of " + PackageName + " was refused: " + ex.Message;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = "the manifest " + packageVersion + " cannot be stored: " + ex.Message;
            }
            catch (Exception ex)
            {
                error = "the manifest " + packageVersion + " of " + PackageName + " failed: " + ex.GetType().Name + ": " + ex.Message;
            }
            MainThreadQueue.Post(() =>
            {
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
            var damage = CheckInFull(cache, bundles, unsure, intact);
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
    /// Checks the cached files at the given indexes in full: an intact one is stamped again, a
    /// damaged one deleted. Returns the damaged ones with the reason, in manifest order.
    /// </summary>
    private static List<(string Name, string Why)> CheckInFull(PackageCache cache, List<BundleInfo> bundles, List<int> which, bool[] intact)
    {
        var why = new string?[which.Count];
        // Files are independent: checking them side by side gives the same verdicts sooner.
        Parallel.For(0, which.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(8, Environment.ProcessorCount) }, k =>
        {
            var b = bundles[which[k]];
            var path = cache.FilePath(b.FileName);
            why[k] = PackageCache.CheckFile(path, b);
            if (why[k] is null)
            {
                PackageCache.Stamp(path, b);
            }
            else
            {
                PackageCache.TryDelete(path);
            }
        });
        var damaged = new List<(string, string)>();
        for (var k = 0; k < which.Count; k++)
        {
            if (why[k] is null)
            {
                intact[which[k]] = true;
            }
            else
            {
                damaged.Add((bundles[which[k]].FileName, why[k]!));
            }
        }
        return damaged;
    }

    /// <summary>
    /// Deletes cached bundles, partial files and manifests that neither the active manifest nor the
    /// locally recorded one uses (the recorded version must keep working until another is recorded).
    /// </summary>
    public ClearCacheOperation ClearUnusedCacheFilesAsync()
    {
        CheckReady();
        var op = new ClearCacheOperation();
        var cache = _cache!;
        var active = _active;
        var key = _params!.ManifestPublicKey;
        Task.Run(() =>
        {
            int files = 0;
            long bytes = 0;
            try
            {
                var keepFiles = new HashSet<string>(StringComparer.Ordinal);
                var keepManifests = new HashSet<string>(StringComparer.Ordinal);
                void Keep(PackageManifest m)
                {
                    keepManifests.Add(PackageManifest.ManifestFileName(PackageName, m.PackageVersion));
                    keepManifests.Add(PackageManifest.SignatureFileName(PackageName, m.PackageVersion));
                    foreach (var b in m.Bundles)
                    {
                        keepFiles.Add(b.FileName);
                    }
                }
                if (active is not null)
                {
                    Keep(active);
                }
                if (cache.ReadRecordedVersion() is { } recorded && recorded != active?.PackageVersion
                    && cache.ReadManifest(PackageName, recorded) is { } r && TryVerify(r.Manifest, r.Signature, key, recorded, out _) is { } rm)
                {
                    Keep(rm);
                }
                foreach (var f in new DirectoryInfo(cache.FilesDir).EnumerateFiles())
                {
                    if (!keepFiles.Contains(f.Name))
                    {
                        bytes += f.Length;
                        files++;
                        PackageCache.TryDelete(f.FullName);
                    }
                }
                foreach (var f in new DirectoryInfo(cache.TempDir).EnumerateFiles())
                {
                    if (!f.Name.EndsWith(".part", StringComparison.Ordinal) || !keepFiles.Contains(f.Name[..^5]))
                    {
                        PackageCache.TryDelete(f.FullName);
                    }
                }
                foreach (var f in new DirectoryInfo(cache.ManifestsDir).EnumerateFiles())
                {
                    if (!keepManifests.Contains(f.Name))
                    {
                        PackageCache.TryDelete(f.FullName);
                    }
                }
            }
            catch (Exception ex)
            {
                Log.Warning("the cache of " + PackageName + " was not fully cleared: " + ex.Message);
            }
            MainThreadQueue.Post(() =>
            {
                op.FilesRemoved = files;
                op.BytesRemoved = bytes;
                op.Finish();
            });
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
        opening.ContinueWith(t => MainThreadQueue.Post(() =>
        {
            if (ReferenceEquals(bundle.Opening, opening))
            {
                bundle.Opening = null;
            }
            if (t.IsFaulted)
            {
                var why = t.Exception!.InnerException?.Message ?? t.Exception.Message;
                Fail(handle, "'" + address + "' cannot be loaded: " + why);
                return;
            }
            if (!bundle.Unloaded)
            {
                bundle.Reader ??= t.Result;
            }
            ExtractAsync(handle, bundle, bundle.Reader ?? t.Result);
        }), TaskScheduler.Default);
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
                var bytes = ReadIntact(info, path, _cache);
                if (bytes is null)
                {
                    // Damaged since it was checked: fetched again now, as the caller waits for the asset.
                    var cache = _cache!;
                    var urls = RemoteUrls(info.FileName);
                    Task.Run(() => FetchAsync(info, urls, cache)).GetAwaiter().GetResult();
                    bytes = ReadIntact(info, cache.FilePath(info.FileName), cache) ?? throw Damaged(info);
                }
                bundle.Reader = OpenBytes(info, bytes, _params?.DecryptionServices);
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
        Task.Run(() =>
        {
            byte[]? bytes = null;
            string? error = null;
            try
            {
                bytes = reader.Read(handle.Address);
                if (bytes is null)
                {
                    error = "the bundle " + bundle.Info.FileName + " does not hold '" + handle.Address + "'";
                }
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                error = "'" + handle.Address + "' cannot be read: " + ex.Message;
            }
            MainThreadQueue.Post(() =>
            {
                if (error is not null)
                {
                    Fail(handle, error);
                    return;
                }
                try
                {
                    if (!bundle.Objects.TryGetValue(key, out var obj))
                    {
                        obj = Decode(handle.AssetType, handle.Address, bytes!);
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

    private Task<BundleReader> OpenAsync(BundleInfo info, string? localPath)
    {
        var cache = _cache!;
        var decrypt = _params?.DecryptionServices;
        var urls = RemoteUrls(info.FileName);
        return Task.Run(async () =>
        {
            var bytes = localPath is null ? null : ReadIntact(info, localPath, cache);
            if (bytes is null)
            {
                // Not on disk, or damaged since it was checked: fetched (again) and checked like every download.
                await FetchAsync(info, urls, cache).ConfigureAwait(false);
                bytes = ReadIntact(info, cache.FilePath(info.FileName), cache) ?? throw Damaged(info);
            }
            return OpenBytes(info, bytes, decrypt);
        });
    }

    /// <summary>Downloads a bundle file into the cache; a failure raises with the file, the reason and the address.</summary>
    private static async Task FetchAsync(BundleInfo info, IReadOnlyList<string> urls, PackageCache cache)
    {
        var failure = await new FileDownloader(cache, new DownloadStats(), TimeSpan.FromSeconds(60)).DownloadAsync(info, urls, 3, CancellationToken.None).ConfigureAwait(false);
        if (failure is not null)
        {
            throw new IOException(failure.LogLine);
        }
    }

    /// <summary>
    /// A local bundle file's bytes when its size and CRC-32 match the manifest; null when they do
    /// not, and then a damaged cached copy is deleted (a shipped one is left for the cache to stand in for).
    /// </summary>
    private static byte[]? ReadIntact(BundleInfo info, string path, PackageCache? cache)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length == info.Size && Crc32.HashToUInt32(bytes).ToString("x8") == info.Crc32)
        {
            return bytes;
        }
        Log.Warning("the bundle file " + path + " is damaged (size or CRC-32 differs from the manifest); it is downloaded again");
        if (cache is not null && path == cache.FilePath(info.FileName))
        {
            PackageCache.TryDelete(path);
        }
        return null;
    }

    private static InvalidDataException Damaged(BundleInfo info) =>
        new("the bundle file " + info.FileName + " is damaged (size or CRC-32 differs from the manifest)");

    private static BundleReader OpenBytes(BundleInfo info, byte[] bytes, IDecryptionServices? decrypt)
    {
        if (decrypt is not null)
        {
            bytes = decrypt.Decrypt(info.FileName, bytes);
        }
        return BundleFile.Open(bytes);
    }

    private PackageManifest LoadLocalManifest(PackageCache cache, string builtinRoot, string key, out string? warning)
    {
        warning = null;
        var recorded = cache.ReadRecordedVersion();
        if (recorded is not null)
        {
            if (cache.ReadManifest(PackageName, recorded) is { } c)
            {
                var m = TryVerify(c.Manifest, c.Signature, key, recorded, out var why);
                if (m is not null)
                {
                    return m;
                }
                warning = "the recorded version " + recorded + " is not usable (" + why + "); the built-in version is used";
            }
            else
            {
                warning = "the manifest of the recorded version " + recorded + " is missing; the built-in version is used";
            }
        }
        var name = PackageName;
        var versionFile = Path.Combine(builtinRoot, PackageManifest.VersionFileName(name));
        if (!File.Exists(versionFile))
        {
            warning = (warning is null ? "" : warning + "; ") + "the package " + name + " has no built-in version and nothing recorded: it starts empty";
            return new PackageManifest { PackageName = name, PackageVersion = "" };
        }
        var version = File.ReadAllText(versionFile).Trim();
        var json = File.ReadAllBytes(Path.Combine(builtinRoot, PackageManifest.ManifestFileName(name, version)));
        var sig = File.ReadAllBytes(Path.Combine(builtinRoot, PackageManifest.SignatureFileName(name, version)));
        return Verify(json, sig, key, version);
    }

    private PackageManifest? TryVerify(byte[] json, byte[] sig, string key, string version, out string? why)
    {
        try
        {
            why = null;
            return Verify(json, sig, key, version);
        }
        catch (ManifestException ex)
        {
            why = ex.Message;
            return null;
        }
    }

    private PackageManifest Verify(byte[] json, byte[] sig, string key, string version)
    {
        ManifestSigning.Verify(key, json, sig);
        var m = PackageManifest.Parse(json);
        // A signed manifest of another version served under this name would roll the game back.
        if (m.PackageName != PackageName)
        {
            throw new ManifestException("the manifest is for the package " + m.PackageName + ", not " + PackageName);
        }
        if (m.PackageVersion != version)
        {
            throw new ManifestException("the manifest says version " + m.PackageVersion + ", but version " + version + " was asked for");
        }
        return m;
    }

    private static async Task<(byte[]? Bytes, string? Error)> FetchSmallAsync(IReadOnlyList<string> urls, bool unique, int timeoutSeconds, int maxBytes)
    {
        string? last = null;
        foreach (var url in urls)
        {
            var policy = RemoteAddressPolicy.Check(url);
            if (policy is not null)
            {
                last = policy;
                continue;
            }
            var address = unique ? url + (url.Contains('?') ? "&" : "?") + "t=" + DateTime.UtcNow.Ticks : url;
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds <= 0 ? 60 : timeoutSeconds));
            try
            {
                using var response = await FileDownloader.Http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    last = "HTTP " + (int)response.StatusCode + " for " + url;
                    continue;
                }
                if (response.Content.Headers.ContentLength > maxBytes)
                {
                    last = url + " is larger than " + maxBytes + " bytes";
                    continue;
                }
                await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                using var ms = new MemoryStream();
                var buffer = new byte[81920];
                int n;
                while ((n = await body.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
                {
                    ms.Write(buffer, 0, n);
                    if (ms.Length > maxBytes)
                    {
                        throw new IOException(url + " is larger than " + maxBytes + " bytes");
                    }
                }
                return (ms.ToArray(), null);
            }
            catch (OperationCanceledException)
            {
                last = "no answer from " + url + " within " + timeoutSeconds + " s";
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                last = "request to " + url + " failed: " + ex.Message;
            }
        }
        return (null, last ?? "no remote address");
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
