using BenchmarkDotNet.Attributes;
using DevServer.Cdn;

namespace Packages.Bench;

/// <summary>
/// Deciding that a fully cached package of 3,000 files needs nothing, against a plain listing of
/// the cache folder with sizes.
/// </summary>
public class CacheCheckBenchmarks
{
    private CdnServer? _cdn;
    private PackageClient? _client;
    private AssetPackage? _package;
    private string _files = "";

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
}
