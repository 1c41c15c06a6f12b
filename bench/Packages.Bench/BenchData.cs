using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Packages.Cache;
using Packages.Manifest;

namespace Packages.Bench;

/// <summary>
/// The two file sets, laid out as package versions under one CDN root (made once, kept between
/// runs): "large" is 400 files of 4 KiB to 8 MiB, about 120 MB in all; "small" is 3,000 files of
/// 2 to 16 KiB. The bytes are random, so nothing compresses on the way.
/// </summary>
public static class BenchData
{
    public const string PackageName = "DefaultPackage";

    public static string Root { get; } = Path.Combine(Path.GetTempPath(), "pkg-bench");

    public static string CdnRoot => Path.Combine(Root, "cdn");

    public static string KeyPath => Path.Combine(Root, "bench.key");

    /// <summary>The package folder of a set, relative to the CDN root.</summary>
    public static string PackagePath(string set) => set + "/rlm07/Android";

    public static string PublicKey => ManifestSigning.EnsureKeyFile(KeyPath);

    public static PackageManifest Ensure(string set)
    {
        var dir = Path.Combine(CdnRoot, PackagePath(set));
        var json = Path.Combine(dir, PackageManifest.ManifestFileName(PackageName, set));
        if (File.Exists(json))
        {
            return PackageManifest.Parse(File.ReadAllBytes(json));
        }
        Directory.CreateDirectory(dir);
        ManifestSigning.EnsureKeyFile(KeyPath);
        var sizes = set == "large" ? LargeSizes() : SmallSizes();
        var manifest = new PackageManifest { PackageName = PackageName, PackageVersion = set };
        var rng = new Random(set.Length);
        for (var i = 0; i < sizes.Length; i++)
        {
            var bytes = new byte[sizes[i]];
            rng.NextBytes(bytes);
            var name = set + "_" + i.ToString("D4") + ".bundle";
            File.WriteAllBytes(Path.Combine(dir, name), bytes);
            manifest.Bundles.Add(new BundleInfo
            {
                Name = name,
                FileName = name,
                Size = bytes.Length,
                Crc32 = Crc32.HashToUInt32(bytes).ToString("x8"),
                Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)),
            });
        }
        var data = manifest.ToBytes();
        var key = File.ReadAllText(KeyPath).Trim();
        PackageCache.WriteAtomic(Path.Combine(dir, PackageManifest.SignatureFileName(PackageName, set)), Encoding.ASCII.GetBytes(ManifestSigning.Sign(key, data)));
        PackageCache.WriteAtomic(json, data);
        File.WriteAllText(Path.Combine(dir, PackageManifest.VersionFileName(PackageName)), set + "\n");
        return manifest;
    }

    /// <summary>URL list files (one URL a line) for the command-line tools, split into parts.</summary>
    public static string[] UrlLists(string set, string baseUrl, int parts)
    {
        var manifest = Ensure(set);
        var lists = new string[parts];
        for (var p = 0; p < parts; p++)
        {
            var sb = new StringBuilder();
            for (var i = p; i < manifest.Bundles.Count; i += parts)
            {
                sb.Append(baseUrl).Append(PackagePath(set)).Append('/').Append(manifest.Bundles[i].FileName).Append('\n');
            }
            lists[p] = Path.Combine(Root, "lists", set + "-" + new Uri(baseUrl).Port + "-" + parts + "-" + p + ".txt");
            Directory.CreateDirectory(Path.GetDirectoryName(lists[p])!);
            File.WriteAllText(lists[p], sb.ToString());
        }
        return lists;
    }

    private static int[] LargeSizes()
    {
        // Log-uniform between 4 KiB and 8 MiB, scaled to about 120 MB.
        var rng = new Random(400);
        var raw = Enumerable.Range(0, 400).Select(_ => Math.Exp(Math.Log(4096) + rng.NextDouble() * (Math.Log(8 << 20) - Math.Log(4096)))).ToArray();
        var scale = 120e6 / raw.Sum();
        return raw.Select(r => (int)Math.Clamp(r * scale, 4096, 8 << 20)).ToArray();
    }

    private static int[] SmallSizes()
    {
        var rng = new Random(3000);
        return Enumerable.Range(0, 3000).Select(_ => rng.Next(2048, 16 * 1024 + 1)).ToArray();
    }
}
