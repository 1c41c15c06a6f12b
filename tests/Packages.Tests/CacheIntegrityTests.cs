using Engine.Diagnostics;
using Packages.Assets;
using Packages.Cache;
using Packages.Manifest;
using Packages.Tests.Support;
using Packer;

namespace Packages.Tests;

/// <summary>Cached files damaged on disk after they were verified: the start-up check and loads notice and fetch them again.</summary>
[Collection("engine")]
public sealed class CacheIntegrityTests : IAsyncLifetime
{
    private HostWorld _w = null!;
    private readonly List<string> _log = [];
    private PackResult _v1 = null!;

    public async Task InitializeAsync()
    {
        _w = await HostWorld.StartAsync();
        Log.MessageReceived += (c, _, k) =>
        {
            lock (_log)
            {
                _log.Add(k + ":" + c);
            }
        };
        _v1 = _w.Pack("1", builtin: true, shipped: _ => false);
    }

    public async Task DisposeAsync() => await _w.DisposeAsync();

    private BundleInfo BundleOf(string address) => _v1.Manifest.Bundles.Single(b => b.Name == address[..address.LastIndexOf('/')]);

    private byte[] CdnBytes(BundleInfo b) => File.ReadAllBytes(Path.Combine(_v1.PackageDir, b.FileName));

    /// <summary>A fully cached version 1, as after a first start, then a new start of the package.</summary>
    private AssetPackage CachedThenRestarted()
    {
        var first = _w.Start();
        Assert.True(_w.Update(first, "1").Succeeded);
        return _w.Start();
    }

    private static void FlipLastByte(string path, bool keepTime = false)
    {
        var time = File.GetLastWriteTimeUtc(path);
        var bytes = File.ReadAllBytes(path);
        bytes[^1] ^= 0x01;
        File.WriteAllBytes(path, bytes);
        if (keepTime)
        {
            File.SetLastWriteTimeUtc(path, time);
        }
    }

    [Fact]
    public void A_flipped_byte_in_a_cached_file_makes_the_check_plan_that_file_and_the_download_restores_it()
    {
        var target = BundleOf(SampleContent.InitLua);
        var package = CachedThenRestarted();
        Assert.Equal(0, package.CreateResourceDownloader(10, 3, 60).TotalDownloadCount);
        FlipLastByte(_w.CachedFile(target.FileName));
        _w.Cdn.Stats.Reset();

        var downloader = package.CreateResourceDownloader(10, 3, 60);

        Assert.Equal([target.FileName], downloader.FileNames);
        Assert.Contains(_log, l => l.StartsWith("Warning:the cached file " + target.FileName + " of DefaultPackage is damaged (CRC-32 ", StringComparison.Ordinal));
        downloader.BeginDownload();
        _w.Run(downloader);
        Assert.True(downloader.Succeeded, downloader.Error);
        Assert.Equal(CdnBytes(target), File.ReadAllBytes(_w.CachedFile(target.FileName)));
        Assert.Equal(0, package.CreateResourceDownloader(10, 3, 60).TotalDownloadCount);
        Assert.Equal(1, _w.Cdn.Stats.Requests);
        Assert.True(package.LoadAssetSync<TextAsset>(SampleContent.InitLua).Succeeded);
    }

    [Fact]
    public void An_intact_file_whose_time_changed_is_checked_in_full_once_kept_and_stamped_again()
    {
        var target = BundleOf(SampleContent.Big);
        var package = CachedThenRestarted();
        var path = _w.CachedFile(target.FileName);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow);

        Assert.Equal(0, package.CreateResourceDownloader(10, 3, 60).TotalDownloadCount);
        Assert.Equal(PackageCache.StampOf(target), File.GetLastWriteTimeUtc(path));
        Assert.DoesNotContain(_log, l => l.Contains("is damaged", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("cache", false)]
    [InlineData("cache", true)]
    [InlineData("built-in", false)]
    [InlineData("built-in", true)]
    public void A_file_that_fails_its_check_at_load_time_is_downloaded_again_and_the_load_succeeds(string where, bool async)
    {
        var target = BundleOf(SampleContent.InitLua);
        AssetPackage package;
        string damaged;
        if (where == "cache")
        {
            package = CachedThenRestarted();
            damaged = _w.CachedFile(target.FileName);
        }
        else
        {
            _v1 = _w.Pack("1", builtin: true);
            package = _w.Start();
            damaged = Path.Combine(_w.BuiltinDir, "StreamingAssets", PackageManager.BuiltinFolderName, "DefaultPackage", target.FileName);
        }
        // Damage the check before the load cannot see: the bytes change, the time stays.
        FlipLastByte(damaged, keepTime: true);
        Assert.Equal(0, package.CreateResourceDownloader(10, 3, 60).TotalDownloadCount);
        _w.Cdn.Stats.Reset();

        var load = async ? _w.Run(package.LoadAssetAsync<TextAsset>(SampleContent.InitLua)) : package.LoadAssetSync<TextAsset>(SampleContent.InitLua);

        Assert.True(load.Succeeded, load.Error);
        Assert.Equal("print('init')\n", load.GetAsset<TextAsset>()!.Text);
        Assert.Equal(1, _w.Cdn.Stats.CountFor(p => p.EndsWith(target.FileName, StringComparison.Ordinal)));
        Assert.Equal(CdnBytes(target), File.ReadAllBytes(_w.CachedFile(target.FileName)));
        Assert.Contains(_log, l => l.StartsWith("Warning:the bundle file " + damaged + " is damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_fetched_again_fails_the_load_with_one_line_naming_file_reason_and_address()
    {
        var target = BundleOf(SampleContent.InitLua);
        var package = CachedThenRestarted();
        FlipLastByte(_w.CachedFile(target.FileName), keepTime: true);
        _w.Cdn.Faults.FailNext(10, 500, p => p.EndsWith(target.FileName, StringComparison.Ordinal));

        var load = package.LoadAssetSync<TextAsset>(SampleContent.InitLua);

        Assert.False(load.Succeeded);
        var line = Assert.Single(_log, l => l.StartsWith("Error:", StringComparison.Ordinal));
        Assert.Equal("Error:'" + SampleContent.InitLua + "' cannot be loaded: the download of " + target.FileName + " failed after 4 tries: HTTP 500 for "
            + _w.PackageUrl + "/" + target.FileName + " (address " + _w.PackageUrl + "/" + target.FileName + ")", line);
    }
}
