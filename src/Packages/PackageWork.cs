using System.IO.Hashing;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Diagnostics;
using Packages.Bundles;
using Packages.Cache;
using Packages.Download;
using Packages.Manifest;

namespace Packages;

/// <summary>
/// The disk and network work of a package that runs on the thread pool: loading and verifying
/// manifests, small fetches, opening bundle files and clearing the cache. Static, and every method
/// takes what it needs as arguments, so no work here can reach a package's live state; the results
/// go back to <see cref="AssetPackage"/>, which keeps its state and posts them to the main thread.
/// The <c>*Async</c> methods run on the pool and never throw, unless they say otherwise.
/// </summary>
internal static class PackageWork
{
    /// <summary>What a host-mode start found on disk: the cache and the manifest to make active.</summary>
    internal sealed record LocalStart(PackageCache? Cache, PackageManifest? Manifest, string? Warning, string? Error);

    /// <summary>Opens the cache and loads the locally recorded version's manifest, else the built-in one.</summary>
    public static Task<LocalStart> StartAsync(string packageName, string cacheRoot, string builtinRoot, string key) => Task.Run(() =>
    {
        try
        {
            var cache = new PackageCache(cacheRoot);
            var manifest = LoadLocalManifest(packageName, cache, builtinRoot, key, out var warning);
            return new LocalStart(cache, manifest, warning, null);
        }
        catch (Exception ex)
        {
            // Whatever went wrong reading local files ends the operation; nothing is left waiting.
            return new LocalStart(null, null, null, "the package " + packageName + " cannot be initialised: " + ex.Message);
        }
    });

    private static int _warmedUp;

    /// <summary>
    /// Once per process, on the pool beside the start: runs what a manifest update and a download
    /// run first (a signature check, a manifest read, a record written to a string, the file
    /// hashes) on made-up data, so their first-use costs (the crypto library's loading, code
    /// compiled on first call) are not paid while the player waits. No file, no network, no log.
    /// </summary>
    public static void WarmUp(string key)
    {
        if (Interlocked.Exchange(ref _warmedUp, 1) != 0)
        {
            return;
        }
        _ = Task.Run(() =>
        {
            ManifestSigning.WarmUp(key);
            _ = FileDownloader.Http;
            // The download's own code (its async state machines included) compiled now rather than
            // by ten workers at once as the first files come in.
            foreach (var type in new[] { typeof(FileDownloader), typeof(ResourceDownloaderOperation), typeof(DownloadStats), typeof(PackageCache) })
            {
                Prepare(type);
                foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
                {
                    Prepare(nested);
                }
            }
            try
            {
                var sample = new PackageManifest { PackageName = "warm", PackageVersion = "0", PublishSequence = 1 };
                sample.Bundles.Add(new BundleInfo { Name = "w", FileName = "w.bundle", Size = 1, Crc32 = new string('0', 8), Sha256 = new string('0', 64) });
                sample.Assets.Add(new AssetInfo { Address = "Assets/w", Bundle = 0 });
                _ = PackageManifest.Parse(sample.ToBytes()).FindBundle("Assets/w");
                _ = System.Text.Json.JsonSerializer.Serialize(new UpdateRecord { FailuresByHost = { ["w"] = 1 } }, RecordJson.Default.UpdateRecord);
                // The CRC-32 is left out on purpose: compiled early, its code stays slow through a whole download.
                var bytes = new byte[4096];
                using var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
                sha.AppendData(bytes, 0, bytes.Length);
                _ = Convert.ToHexStringLower(sha.GetHashAndReset());
            }
            catch (Exception ex) when (ex is ManifestException or System.Text.Json.JsonException)
            {
                // Only a warm-up: the real work reports its own failures.
            }
        });
    }

    private static void Prepare(Type type)
    {
        if (type.ContainsGenericParameters)
        {
            return;
        }
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var m in type.GetMethods(all))
        {
            if (m.IsAbstract || m.ContainsGenericParameters)
            {
                continue;
            }
            try
            {
                RuntimeHelpers.PrepareMethod(m.MethodHandle);
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException)
            {
                // Left to be compiled on first call, as without the warm-up.
            }
        }
    }

    /// <summary>Fetches the version file; the version is "" on failure.</summary>
    public static Task<(string Version, string? Error)> RequestVersionAsync(string packageName, IReadOnlyList<string> urls, bool appendTimeTicks, int timeout,
        TimeSpan startAfter) => Task.Run(async () =>
    {
        await Delay(startAfter).ConfigureAwait(false);
        var (bytes, error) = await FetchSmallAsync(urls, appendTimeTicks, timeout, 1024).ConfigureAwait(false);
        var version = bytes is null ? "" : System.Text.Encoding.UTF8.GetString(bytes).Trim();
        if (error is null && !PackageManifest.IsValidVersion(version))
        {
            error = "the version file of " + packageName + " holds no valid version";
        }
        return (error is null ? version : "", error);
    });

    /// <summary>What a manifest update found: the verified manifest, or the error; <c>Older</c> when it was refused for its publish sequence.</summary>
    internal readonly record struct ManifestUpdate(PackageManifest? Manifest, string? Error, bool Older);

    /// <summary>
    /// A version's verified manifest: the cached copy when it verifies, else fetched with its
    /// signature, verified and cached. <paramref name="fetched"/> runs (on the pool) once the
    /// manifest itself has arrived. With a <paramref name="floor"/>, a manifest published before it
    /// (a lower sequence; none counts as 0) is refused and not cached; a cached copy below it gives
    /// way to the CDN's, which may be the same version packed again.
    /// </summary>
    public static Task<ManifestUpdate> UpdateManifestAsync(string packageName, string packageVersion, PackageCache cache, string key,
        IReadOnlyList<string> jsonUrls, IReadOnlyList<string> sigUrls, int timeout, long? floor, Action fetched, TimeSpan startAfter) => Task.Run(async () =>
    {
        await Delay(startAfter).ConfigureAwait(false);
        PackageManifest? manifest = null;
        string? error = null;
        var older = false;
        try
        {
            if (cache.ReadManifest(packageName, packageVersion) is { } cached)
            {
                manifest = TryVerify(packageName, cached.Manifest, cached.Signature, key, packageVersion, out _);
                if (manifest is not null && IsOlder(manifest, floor))
                {
                    manifest = null;
                }
            }
            if (manifest is null)
            {
                var (json, e1) = await FetchSmallAsync(jsonUrls, false, timeout, 64 << 20).ConfigureAwait(false);
                fetched();
                var (sig, e2) = json is null ? (null, null) : await FetchSmallAsync(sigUrls, false, timeout, 4096).ConfigureAwait(false);
                error = e1 ?? e2;
                if (error is null)
                {
                    manifest = Verify(packageName, json!, sig!, key, packageVersion);
                    if (IsOlder(manifest, floor))
                    {
                        older = true;
                        error = "the manifest " + packageVersion + " of " + packageName + " was refused: its publish sequence "
                            + (manifest.PublishSequence?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "(none)")
                            + " is below the installed one's, " + floor!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
                        manifest = null;
                    }
                    else
                    {
                        cache.WriteManifest(packageName, packageVersion, json!, sig!);
                    }
                }
            }
        }
        catch (ManifestException ex)
        {
            error = "the manifest " + packageVersion + " of " + packageName + " was refused: " + ex.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = "the manifest " + packageVersion + " cannot be stored: " + ex.Message;
        }
        catch (Exception ex)
        {
            error = "the manifest " + packageVersion + " of " + packageName + " failed: " + ex.GetType().Name + ": " + ex.Message;
        }
        return new ManifestUpdate(manifest, error, older);
    });

    /// <summary>Waits out a delayed start (none for zero or less).</summary>
    internal static Task Delay(TimeSpan startAfter) => startAfter > TimeSpan.Zero ? Task.Delay(startAfter) : Task.CompletedTask;

    private static bool IsOlder(PackageManifest m, long? floor) => floor is { } f && (m.PublishSequence ?? 0) < f;

    /// <summary>
    /// Deletes cached bundles, partial files and manifests that neither the active manifest nor the
    /// locally recorded one uses; returns what it removed from the bundle files.
    /// </summary>
    public static Task<(int Files, long Bytes)> ClearUnusedAsync(string packageName, PackageCache cache, PackageManifest? active, string key) => Task.Run(() =>
    {
        int files = 0;
        long bytes = 0;
        try
        {
            var keepFiles = new HashSet<string>(StringComparer.Ordinal);
            var keepManifests = new HashSet<string>(StringComparer.Ordinal);
            void Keep(PackageManifest m)
            {
                keepManifests.Add(PackageManifest.ManifestFileName(packageName, m.PackageVersion));
                keepManifests.Add(PackageManifest.SignatureFileName(packageName, m.PackageVersion));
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
                && cache.ReadManifest(packageName, recorded) is { } r && TryVerify(packageName, r.Manifest, r.Signature, key, recorded, out _) is { } rm)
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
            Log.Warning("the cache of " + packageName + " was not fully cleared: " + ex.Message);
        }
        return (files, bytes);
    });

    /// <summary>
    /// Checks the cached files at the given indexes in full: an intact one is stamped again, a
    /// damaged one deleted. Returns the damaged ones with the reason, in manifest order.
    /// </summary>
    public static List<(string Name, string Why)> CheckInFull(PackageCache cache, List<BundleInfo> bundles, List<int> which, bool[] intact)
    {
        if (which.Count == 0)
        {
            return [];
        }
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

    /// <summary>Opens a bundle from its local file, or fetches it first when there is none or it is damaged; a failure faults the task.</summary>
    public static Task<BundleReader> OpenBundleAsync(BundleInfo info, string? localPath, PackageCache cache, IDecryptionServices? decrypt, IReadOnlyList<string> urls) => Task.Run(async () =>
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

    /// <summary>Reads one asset's bytes out of an open bundle.</summary>
    public static Task<(byte[]? Bytes, string? Error)> ReadAssetAsync(BundleReader reader, string address, string bundleFileName) => Task.Run(() =>
    {
        byte[]? bytes = null;
        string? error = null;
        try
        {
            bytes = reader.Read(address);
            if (bytes is null)
            {
                error = "the bundle " + bundleFileName + " does not hold '" + address + "'";
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            error = "'" + address + "' cannot be read: " + ex.Message;
        }
        return (bytes, error);
    });

    /// <summary>
    /// Downloads a bundle file into the cache while the caller waits (a load that was asked to
    /// finish now); a failure raises with the file, the reason and the address.
    /// </summary>
    public static void FetchNow(BundleInfo info, IReadOnlyList<string> urls, PackageCache cache)
    {
        // A synchronous load must have its bytes on return; the fetch runs on the pool and posts nothing to this thread.
#pragma warning disable RS0030
        Task.Run(() => FetchAsync(info, urls, cache)).GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <summary>
    /// A local bundle file's bytes when its size and CRC-32 match the manifest; null when they do
    /// not, and then a damaged cached copy is deleted (a shipped one is left for the cache to stand in for).
    /// </summary>
    public static byte[]? ReadIntact(BundleInfo info, string path, PackageCache? cache)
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

    public static InvalidDataException Damaged(BundleInfo info) =>
        new("the bundle file " + info.FileName + " is damaged (size or CRC-32 differs from the manifest)");

    public static BundleReader OpenBytes(BundleInfo info, byte[] bytes, IDecryptionServices? decrypt)
    {
        if (decrypt is not null)
        {
            bytes = decrypt.Decrypt(info.FileName, bytes);
        }
        return BundleFile.Open(bytes);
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

    private static PackageManifest LoadLocalManifest(string packageName, PackageCache cache, string builtinRoot, string key, out string? warning)
    {
        warning = null;
        var recorded = cache.ReadRecordedVersion();
        if (recorded is not null)
        {
            if (cache.ReadManifest(packageName, recorded) is { } c)
            {
                var m = TryVerify(packageName, c.Manifest, c.Signature, key, recorded, out var why);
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
        var versionFile = Path.Combine(builtinRoot, PackageManifest.VersionFileName(packageName));
        if (!File.Exists(versionFile))
        {
            warning = (warning is null ? "" : warning + "; ") + "the package " + packageName + " has no built-in version and nothing recorded: it starts empty";
            return new PackageManifest { PackageName = packageName, PackageVersion = "" };
        }
        var version = File.ReadAllText(versionFile).Trim();
        var json = File.ReadAllBytes(Path.Combine(builtinRoot, PackageManifest.ManifestFileName(packageName, version)));
        var sig = File.ReadAllBytes(Path.Combine(builtinRoot, PackageManifest.SignatureFileName(packageName, version)));
        return Verify(packageName, json, sig, key, version);
    }

    private static PackageManifest? TryVerify(string packageName, byte[] json, byte[] sig, string key, string version, out string? why)
    {
        try
        {
            why = null;
            return Verify(packageName, json, sig, key, version);
        }
        catch (ManifestException ex)
        {
            why = ex.Message;
            return null;
        }
    }

    private static PackageManifest Verify(string packageName, byte[] json, byte[] sig, string key, string version)
    {
        ManifestSigning.Verify(key, json, sig);
        var m = PackageManifest.Parse(json);
        // A signed manifest of another version served under this name would roll the game back.
        if (m.PackageName != packageName)
        {
            throw new ManifestException("the manifest is for the package " + m.PackageName + ", not " + packageName);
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
}
