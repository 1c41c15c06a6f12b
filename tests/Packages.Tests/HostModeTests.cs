using System.Text.Json;
using Packages.Tests.Support;

namespace Packages.Tests;

/// <summary>Start-ups and updates against the development CDN on loopback, with real files.</summary>
[Collection("engine")]
public sealed class HostModeTests : IAsyncLifetime
{
    private HostWorld _w = null!;

    public async Task InitializeAsync() => _w = await HostWorld.StartAsync();

    public async Task DisposeAsync() => await _w.DisposeAsync();

    private static bool IsBundle(string path) => path.EndsWith(".bundle", StringComparison.Ordinal);

    [Fact]
    public void First_start_downloads_what_is_not_built_in_and_a_second_start_nothing()
    {
        // The program ships the Lua code; everything else comes from the CDN.
        var v1 = _w.Pack("1.0.0", builtin: true, shipped: name => name.StartsWith("Assets/Art/_Lua", StringComparison.Ordinal));
        var package = _w.Start();
        Assert.Equal("1.0.0", package.GetPackageVersion());

        var downloader = package.CreateResourceDownloader(10, 3, 60);
        var remote = v1.Manifest.Bundles.Where(b => !_w.Shipped.Contains(b.FileName)).ToList();
        Assert.Equal(remote.Count, downloader.TotalDownloadCount);
        Assert.Equal(remote.Sum(b => b.Size), downloader.TotalDownloadBytes);
        Assert.Equal(0, downloader.CurrentDownloadBytes);
        downloader.BeginDownload();
        _w.Run(downloader);

        Assert.True(downloader.Succeeded, downloader.Error);
        Assert.Equal(downloader.TotalDownloadBytes, downloader.CurrentDownloadBytes);
        Assert.Equal(downloader.TotalDownloadCount, downloader.CurrentDownloadCount);
        Assert.Equal(1f, downloader.Progress);
        Assert.Equal(remote.Select(b => b.FileName).Order(), _w.CachedFiles().Order());
        Assert.Equal(0, _w.Cdn.Stats.CountFor(p => _w.Shipped.Any(s => p.EndsWith(s, StringComparison.Ordinal))));

        var requests = _w.Cdn.Stats.Requests;
        var again = _w.Start().CreateResourceDownloader(10, 3, 60);
        Assert.Equal(0, again.TotalDownloadCount);
        again.BeginDownload();
        Assert.True(again.Succeeded);
        Assert.Equal(requests, _w.Cdn.Stats.Requests);
    }

    [Fact]
    public void A_new_version_fetches_only_the_changed_bundle_and_the_clean_up_removes_the_old_one()
    {
        var v1 = _w.Pack("1");
        var package = _w.Start();
        Assert.True(_w.Update(package, "1").Succeeded);

        _w.Content.Write(SampleContent.LoginLua, "return { name = 'login v2' }\n");
        var v2 = _w.Pack("2");
        var changed = v2.Manifest.Bundles.Single(b => !v1.Manifest.Bundles.Any(o => o.FileName == b.FileName));
        var replaced = v1.Manifest.Bundles.Single(b => !v2.Manifest.Bundles.Any(n => n.FileName == b.FileName));
        _w.Cdn.Stats.Reset();

        package = _w.Start();
        Assert.Equal("1", package.GetPackageVersion());
        var downloader = _w.Update(package, "2");
        Assert.True(downloader.Succeeded, downloader.Error);
        Assert.Equal([changed.FileName], downloader.FileNames);
        Assert.Equal(1, _w.Cdn.Stats.CountFor(IsBundle));
        Assert.Contains(replaced.FileName, _w.CachedFiles());

        var clear = _w.Run(package.ClearUnusedCacheFilesAsync());
        Assert.Equal(1, clear.FilesRemoved);
        Assert.Equal(v2.Manifest.Bundles.Select(b => b.FileName).Order(), _w.CachedFiles().Order());
        Assert.Equal("2", _w.Start().GetPackageVersion());
    }

    [Fact]
    public void A_cut_download_resumes_with_a_range_request_and_completes()
    {
        var v1 = _w.Pack("1");
        var big = v1.Manifest.Bundles.OrderByDescending(b => b.Size).First();
        _w.Cdn.Faults.CutNext(1, 100_000, p => p.EndsWith(big.FileName, StringComparison.Ordinal));
        var package = _w.Start();

        var downloader = _w.Update(package, "1");

        Assert.True(downloader.Succeeded, downloader.Error);
        Assert.Equal(1, _w.Cdn.Stats.RangeRequestsByPath.GetValueOrDefault("rlm07/Android/" + big.FileName));
        Assert.InRange(downloader.Stats.ResumedBytes, 1, 100_000);
        // The resumed request fetched only what was missing.
        Assert.True(downloader.Stats.BytesFetched <= v1.Manifest.Bundles.Sum(b => b.Size));
        Assert.Equal(File.ReadAllBytes(Path.Combine(v1.PackageDir, big.FileName)), File.ReadAllBytes(_w.CachedFile(big.FileName)));
    }

    [Fact]
    public void A_corrupted_file_is_fetched_again_and_never_enters_the_cache()
    {
        var v1 = _w.Pack("1");
        var target = v1.Manifest.Bundles[0];
        bool Target(string p) => p.EndsWith(target.FileName, StringComparison.Ordinal);

        // Corrupt on every try: the download fails and nothing of that file is cached.
        _w.Cdn.Faults.CorruptNext(10, Target);
        var package = _w.Start();
        var failed = _w.Update(package, "1");
        Assert.False(failed.Succeeded);
        Assert.Contains(target.FileName, failed.Error);
        Assert.Equal(4, failed.Stats.HashMismatches);
        Assert.DoesNotContain(target.FileName, _w.CachedFiles());
        Assert.Equal("", _w.Start().GetPackageVersion());

        // Corrupt once: the retry brings the right bytes.
        _w.Cdn.Faults.Clear();
        _w.Cdn.Faults.CorruptNext(1, Target);
        var ok = _w.Update(_w.Start(), "1");
        Assert.True(ok.Succeeded, ok.Error);
        Assert.Equal(1, ok.Stats.HashMismatches);
        Assert.Equal(File.ReadAllBytes(Path.Combine(v1.PackageDir, target.FileName)), File.ReadAllBytes(_w.CachedFile(target.FileName)));
    }

    [Fact]
    public void A_manifest_with_a_bad_signature_is_refused_and_the_old_version_stays_active()
    {
        _w.Pack("1");
        var package = _w.Start();
        Assert.True(_w.Update(package, "1").Succeeded);
        var v2 = _w.Pack("2");
        var sig = Path.Combine(v2.PackageDir, "DefaultPackage_2.sig");
        var other = Packages.Manifest.ManifestSigning.CreateKeyPair();
        File.WriteAllText(sig, Packages.Manifest.ManifestSigning.Sign(other.PrivateKey, File.ReadAllBytes(Path.Combine(v2.PackageDir, "DefaultPackage_2.json"))));

        var update = _w.Run(package.UpdatePackageManifestAsync("2", autoSaveVersion: false));

        Assert.False(update.Succeeded);
        Assert.Contains("signature does not verify", update.Error);
        Assert.Equal("1", package.GetPackageVersion());
        var code = package.LoadAssetSync<Assets.TextAsset>(SampleContent.InitLua);
        Assert.True(code.Succeeded, code.Error);
        Assert.Equal("1", _w.Start().GetPackageVersion());
    }

    [Theory]
    [InlineData("../evil.bundle")]
    [InlineData("sub/evil.bundle")]
    [InlineData("/etc/evil.bundle")]
    [InlineData("..")]
    public void A_signed_manifest_naming_a_path_is_refused(string fileName)
    {
        var v1 = _w.Pack("1");
        var json = Path.Combine(v1.PackageDir, "DefaultPackage_1.json");
        var doc = JsonSerializer.Deserialize<Packages.Manifest.PackageManifest>(File.ReadAllBytes(json))!;
        doc.Bundles[0].FileName = fileName;
        var bytes = doc.ToBytes();
        File.WriteAllBytes(json, bytes);
        File.WriteAllText(Path.Combine(v1.PackageDir, "DefaultPackage_1.sig"), Packages.Manifest.ManifestSigning.Sign(File.ReadAllText(_w.KeyPath), bytes));

        var update = _w.Run(_w.Start().UpdatePackageManifestAsync("1", false));

        Assert.False(update.Succeeded);
        Assert.Contains("unsafe bundle file", update.Error);
    }

    [Fact]
    public void The_version_request_reads_the_version_file_and_refuses_nonsense()
    {
        _w.Pack("7.1");
        var package = _w.Start();
        var ok = _w.Run(package.RequestPackageVersionAsync(true, 60));
        Assert.True(ok.Succeeded, ok.Error);
        Assert.Equal("7.1", ok.PackageVersion);

        File.WriteAllText(Path.Combine(_w.CdnRoot, "rlm07", "Android", "DefaultPackage.version"), "../../x\n");
        var bad = _w.Run(package.RequestPackageVersionAsync(true, 60));
        Assert.False(bad.Succeeded);

        _w.Cdn.Faults.FailNext(1, 500);
        var down = _w.Run(package.RequestPackageVersionAsync(true, 60));
        Assert.Contains("HTTP 500", down.Error);
    }

    [Fact]
    public void A_file_whose_main_host_fails_comes_from_the_fallback_host()
    {
        _w.Pack("1");
        var dead = "http://127.0.0.1:1/rlm07/Android";
        var package = _w.Start(_w.Parameters(new TestRemote(dead, _w.PackageUrl)));

        var downloader = _w.Update(package, "1");

        Assert.True(downloader.Succeeded, downloader.Error);
        Assert.True(downloader.Stats.FailuresByHost["127.0.0.1:1"] >= downloader.TotalDownloadCount);
        var record = File.ReadAllLines(Path.Combine(package.CacheRoot!, "update-record.jsonl")).Last();
        using var json = JsonDocument.Parse(record);
        Assert.True(json.RootElement.GetProperty("Succeeded").GetBoolean());
        Assert.Equal("1", json.RootElement.GetProperty("ToVersion").GetString());
        Assert.Equal(downloader.TotalDownloadBytes, json.RootElement.GetProperty("BytesDone").GetInt64());
        Assert.True(json.RootElement.GetProperty("FailuresByHost").GetProperty("127.0.0.1:1").GetInt32() > 0);
    }

    [Fact]
    public void Plain_http_to_a_host_other_than_loopback_is_refused()
    {
        _w.Pack("1");
        var package = _w.Start(_w.Parameters(new TestRemote("http://cdn.example.com/rlm07/Android")));
        var version = _w.Run(package.RequestPackageVersionAsync(true, 5));
        Assert.Contains("must use https", version.Error);
        Assert.Equal(0, _w.Cdn.Stats.Requests);
    }

    [Fact]
    public void Too_little_free_disk_space_fails_the_download_before_it_starts()
    {
        _w.Pack("1");
        var package = _w.Start();
        Assert.True(_w.Run(package.UpdatePackageManifestAsync("1", false)).Succeeded);
        PackageManager.FreeSpaceProbe = _ => 1000;
        var downloader = package.CreateResourceDownloader(10, 3, 60);
        downloader.BeginDownload();
        _w.Run(downloader);
        Assert.Contains("not enough free disk space", downloader.Error);
        Assert.Contains(downloader.TotalDownloadBytes + " bytes needed, 1000 bytes free", downloader.Error);
        Assert.Equal(0, _w.Cdn.Stats.CountFor(IsBundle));
    }
}
