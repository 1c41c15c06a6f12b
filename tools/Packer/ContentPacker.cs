using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Packages.Bundles;
using Packages.Cache;
using Packages.Manifest;

namespace Packer;

/// <summary>
/// Turns a content folder into one package version laid out for the CDN:
/// <code>
/// OUT/SUB/PLATFORM/HASH.bundle                      bundles, named by the SHA-256 of their bytes
/// OUT/SUB/PLATFORM/PKG_VERSION.json and .sig        the manifest and its Ed25519 signature
/// OUT/SUB/PLATFORM/PKG.version                      the newest version (written last)
/// OUT/SUB/PLATFORMSensitiveWord/SensitiveWord.json  the sensitive-word list (no "/" before it)
/// OUT/ServerPathJson/CHANNEL.txt                    the server list
/// </code>
/// Bundle bytes depend only on their files, so an unchanged group keeps its name and a second run
/// with one changed file gives a manifest that differs only in that file's bundle (and the version
/// and publish sequence). Every run signs a new publish sequence, so packing old content again is
/// how an older version is published on purpose.
/// </summary>
public static class ContentPacker
{
    private static readonly JsonSerializerOptions _json = new() { WriteIndented = true };

    public static PackResult Pack(PackOptions o)
    {
        if (!PackageManifest.IsValidVersion(o.Version))
        {
            throw new ArgumentException("'" + o.Version + "' is not a valid version (letters, digits, '.', '_', '-')", nameof(o));
        }
        var assetsRoot = Path.Combine(o.ContentDir, "Assets");
        if (!Directory.Exists(assetsRoot))
        {
            throw new DirectoryNotFoundException("the content folder " + o.ContentDir + " has no Assets folder");
        }
        var keyPath = o.PrivateKeyPath ?? ManifestSigning.DefaultDevKeyPath;
        if (o.PrivateKeyPath is not null && !File.Exists(keyPath))
        {
            throw new FileNotFoundException("the signing key " + keyPath + " does not exist", keyPath);
        }
        var publicKey = ManifestSigning.EnsureKeyFile(keyPath);
        var privateKey = File.ReadAllText(keyPath).Trim();

        var files = CollectAssets(o, assetsRoot);
        var groups = files.GroupBy(f => GroupOf(f.Address, o), StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();

        var packageDir = Path.Combine(o.OutputDir, o.SubChannel, o.Platform);
        Directory.CreateDirectory(packageDir);
        var manifest = new PackageManifest { PackageName = o.PackageName, PackageVersion = o.Version, PublishSequence = NextSequence(packageDir, o) };
        var written = 0;
        for (var gi = 0; gi < groups.Count; gi++)
        {
            var g = groups[gi];
            var entries = g.OrderBy(f => f.Address, StringComparer.Ordinal).Select(f => new BundleEntry(f.Address, f.Load())).ToList();
            var bytes = BundleFile.Write(entries, o.CompressionLevel);
            var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
            var fileName = sha[..32] + ".bundle";
            var path = Path.Combine(packageDir, fileName);
            if (!File.Exists(path) || new FileInfo(path).Length != bytes.Length)
            {
                PackageCache.WriteAtomic(path, bytes);
                written++;
            }
            manifest.Bundles.Add(new BundleInfo
            {
                Name = g.Key,
                FileName = fileName,
                Size = bytes.Length,
                Crc32 = Crc32.HashToUInt32(bytes).ToString("x8"),
                Sha256 = sha,
            });
            o.Progress?.Report(new PackProgress("bundles", gi + 1, groups.Count));
        }
        var order = files.Select(f => f.Address).OrderBy(a => a, StringComparer.Ordinal);
        var index = groups.Select((g, i) => (g, i)).SelectMany(x => x.g.Select(f => (f.Address, x.i))).ToDictionary(t => t.Address, t => t.i, StringComparer.Ordinal);
        foreach (var address in order)
        {
            manifest.Assets.Add(new AssetInfo { Address = address, Bundle = index[address] });
        }

        var manifestBytes = manifest.ToBytes();
        var signature = Encoding.ASCII.GetBytes(ManifestSigning.Sign(privateKey, manifestBytes));
        PackageCache.WriteAtomic(Path.Combine(packageDir, PackageManifest.SignatureFileName(o.PackageName, o.Version)), signature);
        PackageCache.WriteAtomic(Path.Combine(packageDir, PackageManifest.ManifestFileName(o.PackageName, o.Version)), manifestBytes);
        PackageCache.WriteAtomic(Path.Combine(packageDir, PackageManifest.VersionFileName(o.PackageName)), Encoding.UTF8.GetBytes(o.Version + "\n"));

        var words = Path.Combine(o.ContentDir, "SensitiveWord", "SensitiveWord.json");
        if (File.Exists(words))
        {
            var dir = Path.Combine(o.OutputDir, o.SubChannel, o.Platform + "SensitiveWord");
            Directory.CreateDirectory(dir);
            PackageCache.WriteAtomic(Path.Combine(dir, "SensitiveWord.json"), File.ReadAllBytes(words));
        }
        WriteServerLists(o);

        var builtin = o.BuiltinDir is null ? [] : WriteBuiltin(o, manifest, manifestBytes, signature, words);
        return new PackResult { Manifest = manifest, PackageDir = packageDir, PublicKey = publicKey, BundlesWritten = written, BuiltinFiles = builtin };
    }

    /// <summary>
    /// A version named after the content ("c" and 12 hex digits of a SHA-256 over every packed
    /// file's path and bytes): packing unchanged content again gives the same version, so a
    /// program that packs at start downloads nothing new.
    /// </summary>
    public static string ContentVersion(string contentDir)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var root in new[] { "Assets", "SensitiveWord", "ServerPathJson" })
        {
            var dir = Path.Combine(contentDir, root);
            if (!Directory.Exists(dir))
            {
                continue;
            }
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                hash.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(contentDir, file).Replace('\\', '/') + "\n"));
                hash.AppendData(File.ReadAllBytes(file));
            }
        }
        return "c" + Convert.ToHexStringLower(hash.GetHashAndReset())[..12];
    }

    /// <summary>
    /// The publish sequence of a new pack: the clock's milliseconds, but always above every manifest
    /// already in the package folder, so a clock set back cannot make a new pack look older.
    /// </summary>
    public static long NextSequence(string packageDir, PackOptions o)
    {
        var next = o.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (!Directory.Exists(packageDir))
        {
            return next;
        }
        foreach (var path in Directory.EnumerateFiles(packageDir, o.PackageName + "_*.json"))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                if (doc.RootElement.ValueKind == JsonValueKind.Object
                    && doc.RootElement.TryGetProperty(nameof(PackageManifest.PublishSequence), out var seq) && seq.TryGetInt64(out var n) && n >= next)
                {
                    next = n + 1;
                }
            }
            catch (JsonException)
            {
                // Not a manifest: it orders nothing.
            }
        }
        return next;
    }

    /// <summary>The bundle name of an address under the options' rules.</summary>
    public static string GroupOf(string address, PackOptions o)
    {
        foreach (var rule in o.GroupRules)
        {
            if (address.StartsWith(rule.Prefix, StringComparison.Ordinal))
            {
                return rule.Bundle;
            }
        }
        var folder = address.Contains('/') ? address[..address.LastIndexOf('/')] : "";
        return o.Grouping switch
        {
            BundleGrouping.File => address,
            BundleGrouping.TopFolder => TopFolder(address),
            _ => folder,
        };
    }

    private static string TopFolder(string address)
    {
        const string art = "Assets/Art/";
        if (!address.StartsWith(art, StringComparison.Ordinal))
        {
            return address.Contains('/') ? address[..address.LastIndexOf('/')] : "";
        }
        var rest = address[art.Length..];
        var slash = rest.IndexOf('/');
        return slash < 0 ? art.TrimEnd('/') : art + rest[..slash];
    }

    private sealed record SourceFile(string Address, Func<byte[]> Load);

    private static List<SourceFile> CollectAssets(PackOptions o, string assetsRoot)
    {
        string? protoc = null;
        var list = new List<SourceFile>();
        var paths = Directory.EnumerateFiles(assetsRoot, "*", SearchOption.AllDirectories)
            .Select(p => (Full: p, Rel: "Assets/" + Path.GetRelativePath(assetsRoot, p).Replace('\\', '/')))
            .Where(p => !p.Rel.Split('/').Any(s => s.StartsWith('.')) && !p.Rel.EndsWith(".meta", StringComparison.OrdinalIgnoreCase))
            .OrderBy(p => p.Rel, StringComparer.Ordinal);
        foreach (var (full, rel) in paths)
        {
            if (rel.EndsWith(".proto", StringComparison.OrdinalIgnoreCase))
            {
                protoc ??= ProtoCompiler.Find(o.ProtocPath);
                var file = full;
                var tool = protoc;
                // Scripts load the descriptor set; imports resolve from the proto file's own folder.
                list.Add(new SourceFile(rel[..^".proto".Length] + ".pb", () => ProtoCompiler.Compile(tool, file, Path.GetDirectoryName(file)!)));
                continue;
            }
            var f = full;
            list.Add(new SourceFile(rel, () => File.ReadAllBytes(f)));
        }
        var dup = list.GroupBy(s => s.Address, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (dup is not null)
        {
            throw new InvalidOperationException("two content files give the asset address " + dup.Key);
        }
        return list;
    }

    private static void WriteServerLists(PackOptions o)
    {
        var dir = Path.Combine(o.OutputDir, "ServerPathJson");
        Directory.CreateDirectory(dir);
        foreach (var channel in o.Channels)
        {
            if (!PackageManifest.IsSafeFileName(channel + ".txt"))
            {
                throw new ArgumentException("not a valid channel name: " + channel, nameof(o));
            }
            var given = Path.Combine(o.ContentDir, "ServerPathJson", channel + ".txt");
            byte[] bytes;
            if (File.Exists(given))
            {
                bytes = File.ReadAllBytes(given);
            }
            else
            {
                var entries = o.ServerList ?? [
                    new ServerEntry("Android", o.ServerIp, 2, true, 1, ""),
                    new ServerEntry("iOS", o.ServerIp, 2, true, 1, ""),
                ];
                bytes = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(entries, _json) + "\n");
            }
            PackageCache.WriteAtomic(Path.Combine(dir, channel + ".txt"), bytes);
        }
    }

    private static List<string> WriteBuiltin(PackOptions o, PackageManifest manifest, byte[] manifestBytes, byte[] signature, string words)
    {
        var root = o.BuiltinDir!;
        var pkgDir = Path.Combine(root, "StreamingAssets", Packages.PackageManager.BuiltinFolderName, o.PackageName);
        if (Directory.Exists(pkgDir))
        {
            Directory.Delete(pkgDir, recursive: true);
        }
        Directory.CreateDirectory(pkgDir);
        var shipped = new List<string>();
        var elements = new List<object>();
        var source = Path.Combine(o.OutputDir, o.SubChannel, o.Platform);
        foreach (var b in manifest.Bundles)
        {
            if (o.BuiltinBundles is not null && !o.BuiltinBundles(b.Name))
            {
                continue;
            }
            File.Copy(Path.Combine(source, b.FileName), Path.Combine(pkgDir, b.FileName), overwrite: true);
            shipped.Add(b.FileName);
            elements.Add(new { o.PackageName, b.FileName, FileCRC32 = b.Crc32 });
        }
        File.WriteAllBytes(Path.Combine(pkgDir, PackageManifest.ManifestFileName(o.PackageName, o.Version)), manifestBytes);
        File.WriteAllBytes(Path.Combine(pkgDir, PackageManifest.SignatureFileName(o.PackageName, o.Version)), signature);
        File.WriteAllText(Path.Combine(pkgDir, PackageManifest.VersionFileName(o.PackageName)), o.Version + "\n");
        var resources = Path.Combine(root, "Resources");
        Directory.CreateDirectory(resources);
        PackageCache.WriteAtomic(Path.Combine(resources, "BuildinFileManifest.json"),
            Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { BuildinFiles = elements }, _json) + "\n"));
        if (File.Exists(words))
        {
            var wordsDir = Path.Combine(root, "StreamingAssets", "SensitiveWord");
            Directory.CreateDirectory(wordsDir);
            File.Copy(words, Path.Combine(wordsDir, "SensitiveWord.json"), overwrite: true);
        }
        return shipped;
    }
}
