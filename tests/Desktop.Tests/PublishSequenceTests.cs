using System.Text;
using Packages.Manifest;

namespace Desktop.Tests;

/// <summary>
/// The version file is not signed, so it cannot send the program back to an older signed version:
/// the program runs in child processes (the build's CDN address is read once per process) against
/// the development CDN on loopback, and the version file is set by hand as a CDN or a man in the
/// middle could set it.
/// </summary>
[Collection("desktop")]
public sealed class PublishSequenceTests(Xunit.Abstractions.ITestOutputHelper output) : IAsyncLifetime
{
    private const string Shown = "[sample] first screen shown, resource version ";
    private const string Refused = "offered by the CDN was published before the installed version";
    private readonly PackedCdnRun _cdn = new();

    private string PackageDir => _cdn.PackageDir;

    public Task InitializeAsync() => _cdn.StartAsync();

    public async Task DisposeAsync() => await _cdn.DisposeAsync();

    [Fact]
    public void A_version_file_naming_an_older_signed_version_is_refused_and_packing_the_old_content_again_publishes_it()
    {
        var init = _cdn.Run.Script("Init.lua");
        var old = File.ReadAllText(init);
        Pack("1.0.1");
        Assert.Contains(Start(), l => l.Contains(Shown + "1.0.1", StringComparison.Ordinal));
        // Changed content, so the new version downloads and is recorded as installed.
        File.WriteAllText(init, old + "\n-- 1.0.2\n");
        Pack("1.0.2");
        Assert.Contains(Start(), l => l.Contains(Shown + "1.0.2", StringComparison.Ordinal));

        // Both manifests are signed; only the unsigned version file goes back.
        SetVersionFile("1.0.1");
        var back = Start();
        var line = Assert.Single(back, l => l.Contains(Refused, StringComparison.Ordinal));
        output.WriteLine(line);
        Assert.Contains("1.0.1", line, StringComparison.Ordinal);
        Assert.Contains("1.0.2", line, StringComparison.Ordinal);
        Assert.Contains(back, l => l.Contains(Shown + "1.0.2", StringComparison.Ordinal));
        Assert.DoesNotContain(back, l => l.Contains(Shown + "1.0.1", StringComparison.Ordinal));
        // Not a failure the player is asked about: no retry box, no error line.
        Assert.DoesNotContain(back, l => l.Contains("更新版本信息失败", StringComparison.Ordinal) || l.Contains("was refused", StringComparison.Ordinal));

        // A deliberate rollback: the old content packed again carries a new sequence (its older
        // cached copy gives way to it).
        File.WriteAllText(init, old);
        Pack("1.0.1");
        var again = Start();
        Assert.Contains(again, l => l.Contains(Shown + "1.0.1", StringComparison.Ordinal));
        Assert.DoesNotContain(again, l => l.Contains(Refused, StringComparison.Ordinal));
    }

    [Fact]
    public void Manifests_without_a_sequence_update_as_before_and_count_as_older_than_one_with_a_sequence()
    {
        Pack("1.0.0", sequence: false);
        Assert.Contains(Start(), l => l.Contains(Shown + "1.0.0", StringComparison.Ordinal));
        var init = _cdn.Run.Script("Init.lua");
        var old = File.ReadAllText(init);
        File.WriteAllText(init, old + "\n-- 1.0.1\n");
        Pack("1.0.1", sequence: false);
        var next = Start();
        Assert.Contains(next, l => l.Contains(Shown + "1.0.1", StringComparison.Ordinal));
        Assert.DoesNotContain(next, l => l.Contains(Refused, StringComparison.Ordinal));

        // From a manifest without a sequence to one with it, as the first pack after this change does.
        File.WriteAllText(init, old + "\n-- 1.0.2\n");
        Pack("1.0.2");
        Assert.Contains(Start(), l => l.Contains(Shown + "1.0.2", StringComparison.Ordinal));
        SetVersionFile("1.0.1");
        var back = Start();
        Assert.Single(back, l => l.Contains(Refused, StringComparison.Ordinal) && l.Contains("1.0.1", StringComparison.Ordinal) && l.Contains("1.0.2", StringComparison.Ordinal));
        Assert.Contains(back, l => l.Contains(Shown + "1.0.2", StringComparison.Ordinal));
    }

    /// <summary>Packs the content copy; without a sequence, the manifest is signed again as the packer wrote it before sequences.</summary>
    private void Pack(string version, bool sequence = true)
    {
        var pack = _cdn.Pack(version);
        Assert.NotNull(pack.Manifest.PublishSequence);
        if (!sequence)
        {
            var path = Path.Combine(PackageDir, PackageManifest.ManifestFileName("DefaultPackage", version));
            var manifest = PackageManifest.Parse(File.ReadAllBytes(path));
            manifest.PublishSequence = null;
            var bytes = manifest.ToBytes();
            Assert.DoesNotContain("PublishSequence", Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
            File.WriteAllBytes(path, bytes);
            File.WriteAllText(Path.Combine(PackageDir, PackageManifest.SignatureFileName("DefaultPackage", version)),
                ManifestSigning.Sign(File.ReadAllText(_cdn.KeyPath).Trim(), bytes));
        }
    }

    private void SetVersionFile(string version) =>
        File.WriteAllText(Path.Combine(PackageDir, PackageManifest.VersionFileName("DefaultPackage")), version + "\n");

    /// <summary>Runs the program until its first screen is shown, then asks it to quit and returns what it printed.</summary>
    private List<string> Start() => _cdn.Start(Shown);
}
