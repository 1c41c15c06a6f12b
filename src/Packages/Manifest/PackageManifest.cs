using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Packages.Manifest;

/// <summary>
/// One version of a package: every bundle file with its size and hashes, and every asset address
/// with its bundle. The CDN serves it as "NAME_VERSION.json" beside its signature "NAME_VERSION.sig",
/// and "NAME.version" names the newest version.
/// </summary>
public sealed partial class PackageManifest
{
    public const int CurrentFormat = 1;

    private Dictionary<string, int>? _byAddress;

    public int FormatVersion { get; set; } = CurrentFormat;

    public string PackageName { get; set; } = "";

    public string PackageVersion { get; set; } = "";

    /// <summary>
    /// When the packer signed this manifest: a number that only grows from one pack to the next
    /// (milliseconds of the clock). A version file is not signed, so this is what tells an older
    /// version from a newer one; manifests packed before it existed have none (null).
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public long? PublishSequence { get; set; }

    public List<BundleInfo> Bundles { get; set; } = [];

    /// <summary>Assets in manifest order (the packer sorts them by address).</summary>
    public List<AssetInfo> Assets { get; set; } = [];

    /// <summary>The manifest file name of a version.</summary>
    public static string ManifestFileName(string packageName, string version) => packageName + "_" + version + ".json";

    /// <summary>The signature file name of a version.</summary>
    public static string SignatureFileName(string packageName, string version) => packageName + "_" + version + ".sig";

    /// <summary>The file that names the newest version.</summary>
    public static string VersionFileName(string packageName) => packageName + ".version";

    /// <summary>True for a version text that is safe inside a file name.</summary>
    public static bool IsValidVersion(string? version) => version is not null && VersionPattern().IsMatch(version);

    /// <summary>
    /// True for a bare file name: no folder separator, no "..", not absolute, no control characters.
    /// Manifest names end up as paths under the cache folder, so anything else is refused.
    /// </summary>
    public static bool IsSafeFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200 || name == "." || name.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }
        foreach (var c in name)
        {
            if (c is '/' or '\\' or ':' || char.IsControl(c))
            {
                return false;
            }
        }
        return !Path.IsPathRooted(name);
    }

    /// <summary>The bundle holding an address, or null when the manifest does not know it.</summary>
    public BundleInfo? FindBundle(string address)
    {
        _byAddress ??= BuildIndex();
        return _byAddress.TryGetValue(address, out var i) ? Bundles[Assets[i].Bundle] : null;
    }

    public byte[] ToBytes() => Encoding.UTF8.GetBytes(JsonSerializer.Serialize(this, ManifestJson.Default.PackageManifest) + "\n");

    /// <summary>Reads and checks a manifest; throws <see cref="ManifestException"/> on anything unsafe.</summary>
    public static PackageManifest Parse(ReadOnlySpan<byte> bytes)
    {
        PackageManifest? m;
        try
        {
            m = JsonSerializer.Deserialize(bytes, ManifestJson.Default.PackageManifest);
        }
        catch (JsonException ex)
        {
            throw new ManifestException("the manifest is not valid JSON: " + ex.Message, ex);
        }
        if (m is null)
        {
            throw new ManifestException("the manifest is empty");
        }
        m.Validate();
        return m;
    }

    private void Validate()
    {
        if (FormatVersion != CurrentFormat)
        {
            throw new ManifestException("the manifest format " + FormatVersion + " is not supported (expected " + CurrentFormat + ")");
        }
        if (!IsValidVersion(PackageVersion))
        {
            throw new ManifestException("the manifest version '" + PackageVersion + "' is not a valid version text");
        }
        if (PublishSequence < 0)
        {
            throw new ManifestException("the manifest publish sequence " + PublishSequence + " is negative");
        }
        Bundles ??= [];
        Assets ??= [];
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in Bundles)
        {
            if (b is null || !IsSafeFileName(b.FileName))
            {
                throw new ManifestException("the manifest names an unsafe bundle file '" + b?.FileName + "'");
            }
            if (!names.Add(b.FileName))
            {
                throw new ManifestException("the manifest lists the bundle file '" + b.FileName + "' twice");
            }
            if (b.Size < 0 || b.Crc32 is not { Length: 8 } || b.Sha256 is not { Length: 64 } || !IsHex(b.Crc32) || !IsHex(b.Sha256))
            {
                throw new ManifestException("the manifest entry of '" + b.FileName + "' has a bad size or hash");
            }
            b.Name ??= "";
        }
        foreach (var a in Assets)
        {
            if (a is null || string.IsNullOrEmpty(a.Address) || a.Bundle < 0 || a.Bundle >= Bundles.Count)
            {
                throw new ManifestException("the manifest has an asset without an address or with a bad bundle index");
            }
        }
        _byAddress = BuildIndex();
    }

    private Dictionary<string, int> BuildIndex()
    {
        var index = new Dictionary<string, int>(Assets.Count, StringComparer.Ordinal);
        for (var i = 0; i < Assets.Count; i++)
        {
            index.TryAdd(Assets[i].Address, i);
        }
        return index;
    }

    private static bool IsHex(string s)
    {
        foreach (var c in s)
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]{0,63}$")]
    private static partial Regex VersionPattern();
}
