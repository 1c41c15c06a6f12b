using Packages.Manifest;
using Packages.Tests.Support;
using Packer;

namespace Packages.Tests;

/// <summary>
/// Publish sequences: the packer signs one that only grows into every manifest, and a manifest
/// update refuses a manifest published before the installed one, from the CDN or from the cache.
/// </summary>
[Collection("engine")]
public sealed class PublishSequenceTests : IAsyncLifetime
{
    private HostWorld _w = null!;

    public async Task InitializeAsync() => _w = await HostWorld.StartAsync();

    public async Task DisposeAsync() => await _w.DisposeAsync();

    private string ManifestPath(string version) => Path.Combine(_w.CdnRoot, "rlm07", "Android", PackageManifest.ManifestFileName("DefaultPackage", version));

    private string CachedManifest(string version) =>
        Path.Combine(_w.Persistent, PackageManager.CacheFolderName, "DefaultPackage", "Manifests", PackageManifest.ManifestFileName("DefaultPackage", version));

    private static long SequenceOf(string path) => PackageManifest.Parse(File.ReadAllBytes(path)).PublishSequence!.Value;

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void The_sequence_comes_from_the_clock_and_grows_even_when_the_clock_goes_back()
    {
        _w.Pack("0");
        PackResult Pack(string version, DateTimeOffset now) => ContentPacker.Pack(new PackOptions
        {
            ContentDir = _w.Content.Root,
            OutputDir = _w.CdnRoot,
            Version = version,
            PrivateKeyPath = _w.KeyPath,
            Clock = new FixedClock(now),
        });
        var later = DateTimeOffset.UtcNow.AddDays(1);
        Assert.Equal(later.ToUnixTimeMilliseconds(), Pack("1", later).Manifest.PublishSequence);
        // A clock set back, or the same instant twice, still gives a higher sequence.
        Assert.Equal(later.ToUnixTimeMilliseconds() + 1, Pack("2", later.AddHours(-5)).Manifest.PublishSequence);
        Assert.Equal(later.ToUnixTimeMilliseconds() + 2, Pack("1", later).Manifest.PublishSequence);
        Assert.Equal(later.ToUnixTimeMilliseconds() + 2, SequenceOf(ManifestPath("1")));
    }

    [Fact]
    public void An_older_manifest_is_refused_from_the_CDN_and_from_the_cache_until_it_is_packed_again()
    {
        _w.Pack("1");
        var package = _w.Start();
        Assert.True(_w.Update(package, "1").Succeeded);
        _w.Content.Write(SampleContent.LoginLua, "return { name = 'login v2' }\n");
        _w.Pack("2");
        package = _w.Start();
        Assert.True(_w.Update(package, "2").Succeeded);
        var oldCopy = File.ReadAllBytes(CachedManifest("1"));

        // The cache still holds version 1's verified manifest, and the CDN serves the same one: both are refused.
        package = _w.Start();
        Assert.Equal("2", package.InstalledVersion);
        var refused = _w.Run(package.UpdatePackageManifestAsync("1", autoSaveVersion: false));
        Assert.False(refused.Succeeded);
        Assert.True(refused.RefusedAsOlder);
        Assert.Equal("2", refused.InstalledVersion);
        Assert.Contains("publish sequence", refused.Error, StringComparison.Ordinal);
        Assert.Equal("2", package.GetPackageVersion());
        Assert.Equal(oldCopy, File.ReadAllBytes(CachedManifest("1")));

        // Removed from the cache, the CDN's copy is refused and not stored.
        File.Delete(CachedManifest("1"));
        Assert.True(_w.Run(package.UpdatePackageManifestAsync("1", autoSaveVersion: false)).RefusedAsOlder);
        Assert.False(File.Exists(CachedManifest("1")));

        // The caller's own choice of an older version (a rollback after a failed start) is allowed.
        var chosen = _w.Run(package.UpdatePackageManifestAsync("1", autoSaveVersion: false, allowOlder: true));
        Assert.True(chosen.Succeeded, chosen.Error);
        Assert.Equal("1", package.GetPackageVersion());

        // Packed again, version 1 is newer than 2 and replaces the older cached copy.
        _w.Content.Write(SampleContent.LoginLua, "return { name = 'login' }\n");
        var repacked = _w.Pack("1");
        package = _w.Start();
        Assert.Equal("2", package.InstalledVersion);
        var update = _w.Run(package.UpdatePackageManifestAsync("1", autoSaveVersion: false));
        Assert.True(update.Succeeded, update.Error);
        Assert.False(update.RefusedAsOlder);
        Assert.Equal(repacked.Manifest.PublishSequence, SequenceOf(CachedManifest("1")));
    }

    [Fact]
    public void Manifests_without_a_sequence_read_as_before()
    {
        var m = PackageManifest.Parse(System.Text.Encoding.UTF8.GetBytes("""{ "FormatVersion": 1, "PackageName": "P", "PackageVersion": "1", "Bundles": [], "Assets": [] }"""));
        Assert.Null(m.PublishSequence);
        Assert.DoesNotContain("PublishSequence", System.Text.Encoding.UTF8.GetString(m.ToBytes()), StringComparison.Ordinal);
        var ex = Assert.Throws<ManifestException>(() => PackageManifest.Parse(System.Text.Encoding.UTF8.GetBytes(
            """{ "FormatVersion": 1, "PackageName": "P", "PackageVersion": "1", "PublishSequence": -1, "Bundles": [], "Assets": [] }""")));
        Assert.Contains("publish sequence", ex.Message, StringComparison.Ordinal);
    }
}
