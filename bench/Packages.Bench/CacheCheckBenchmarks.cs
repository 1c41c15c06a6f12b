using BenchmarkDotNet.Attributes;
using DevServer.Cdn;
using Packages.Cache;
using Packages.Manifest;

namespace Packages.Bench;

/// <summary>
/// Deciding that a fully cached package of 3,000 files needs nothing, against a plain listing of
/// the cache folder with sizes; beside them, what reading and checking every cached file in full
/// would cost (what the verification stamp spares a start whose cache is intact).
/// </summary>
public class CacheCheckBenchmarks
{
    private CdnServer? _cdn;
    private PackageClient? _client;
    private AssetPackage? _package;
    private string _files = "";
    private PackageManifest? _manifest;

    [GlobalSetup]
    public void Setup()
    {
        BenchData.Ensure("small");
        _cdn = CdnServer.StartAsync(BenchData.CdnRoot).GetAwaiter().GetResult();
        _client = new PackageClient();
        var cache = Path.Combine(BenchData.Root, "cache-full");
        _package = _client.Prepare("small", _cdn.BaseUrl, cache);
        var d = _client.Download(_package);
        if (!d.Succeeded)
        {
            throw new InvalidOperationException(d.Error);
        }
        _files = Path.Combine(cache, "Files");
        _manifest = BenchData.Ensure("small");
        NothingToDownload();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client?.Dispose();
        _cdn?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true, Description = "listing with sizes")]
    public long Listing()
    {
        long total = 0;
        foreach (var f in new DirectoryInfo(_files).EnumerateFiles())
        {
            total += f.Length;
        }
        return total;
    }

    [Benchmark(Description = "nothing to download")]
    public int NothingToDownload()
    {
        var d = _package!.CreateResourceDownloader(10, 3, 60);
        return d.TotalDownloadCount == 0 ? 0 : throw new InvalidOperationException(d.TotalDownloadCount + " files to download");
    }

    [Benchmark(Description = "full check of every file")]
    public int FullCheck()
    {
        var bad = 0;
        foreach (var b in _manifest!.Bundles)
        {
            if (PackageCache.CheckFile(Path.Combine(_files, b.FileName), b) is not null)
            {
                bad++;
            }
        }
        return bad == 0 ? 0 : throw new InvalidOperationException(bad + " damaged files");
    }
}
