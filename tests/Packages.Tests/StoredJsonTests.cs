/*
 * Builds manifests and records in memory, writes them through their own methods and compares the
 * text with what JsonSerializer gives for the same objects under the options below. The samples
 * hold non-ASCII text, quotes and HTML characters, where escaping could differ between
 * serializers. Reading is checked too, by parsing the expected text and not just the produced one.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Packages.Download;
using Packages.Manifest;
using Packages.Tests.Support;

namespace Packages.Tests;

/// <summary>
/// The manifest and the update record are written by build-time generated serializers: their text
/// is byte for byte what the reflection serializer with the options the files were always written
/// with gives, so files written before and after read and compare the same.
/// </summary>
public sealed class StoredJsonTests : IDisposable
{
    /// <summary>
    /// Nulls are written under these options unless a property carries its own ignore rule.
    /// </summary>
    private static readonly JsonSerializerOptions _manifest = new() { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never };
    /// <summary>
    /// Not indented, since each record has to fit on one line of the file; null members are left
    /// out.
    /// </summary>
    private static readonly JsonSerializerOptions _record = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };
    private readonly TempDir _dir = new("json");

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(null)]
    [InlineData(1767550000123L)]
    public void A_manifest_reads_and_writes_as_the_reflection_serializer_does(long? sequence)
    {
        var m = new PackageManifest { PackageName = "DefaultPackage", PackageVersion = "1.0.2", PublishSequence = sequence };
        m.Bundles.Add(new BundleInfo { Name = "Assets/Art/UI 界面", FileName = "ab.bundle", Size = 12, Crc32 = "0a1b2c3d", Sha256 = new string('e', 64) });
        m.Assets.Add(new AssetInfo { Address = "Assets/Art/UI 界面/\"x\".png", Bundle = 0 });
        // The serializer ends at the closing brace, while ToBytes adds a line feed.
        var expected = JsonSerializer.Serialize(m, _manifest) + "\n";

        Assert.Equal(expected, Encoding.UTF8.GetString(m.ToBytes()));
        var back = PackageManifest.Parse(Encoding.UTF8.GetBytes(expected));
        Assert.Equal(expected, Encoding.UTF8.GetString(back.ToBytes()));
        Assert.Equal(sequence, back.PublishSequence);
    }

    [Fact]
    public void Update_and_boot_records_are_the_lines_the_reflection_serializer_writes()
    {
        var path = Path.Combine(_dir.Path, "record.jsonl");
        var update = new UpdateRecord
        {
            Package = "DefaultPackage", ToVersion = "1.0.2", FilesPlanned = 3, BytesPlanned = 99, FailuresByHost = { ["cdn.例子.com"] = 2 },
            DurationMs = 7, Succeeded = false, Error = "更新失败 \"quoted\" <b> & é",
        };
        var boot = new BootRecord { Package = "DefaultPackage", Version = "1.0.1", Started = false, Error = "Init.lua:1: boom" };
        var started = new BootRecord { Package = "DefaultPackage", Version = "1.0.2", Started = true };

        // A null result counts as success, and the order of these three calls sets the order of
        // the lines compared below.
        Assert.Null(update.AppendTo(path));
        Assert.Null(boot.AppendTo(path));
        Assert.Null(started.AppendTo(path));

        Assert.Equal([JsonSerializer.Serialize(update, _record), JsonSerializer.Serialize(boot, _record), JsonSerializer.Serialize(started, _record)], File.ReadAllLines(path));
        // The file holds three lines for this package, but ReadAll returns only the two boot
        // records and skips the update.
        Assert.Equal([("1.0.1", false, "Init.lua:1: boom"), ("1.0.2", true, null)],
            BootRecord.ReadAll(path, "DefaultPackage").Select(r => (r.Version, r.Started, r.Error)));
    }
}
