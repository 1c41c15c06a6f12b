using DevServer.Cdn;

namespace Packages.Bench;

/// <summary>
/// An update interrupted half way and resumed: how many of the bytes already written were fetched
/// again. Not a timing, so it runs once outside the benchmark harness.
/// </summary>
public static class ResumeMeasure
{
    public static (long Written, long Refetched, double Share) Run()
    {
        BenchData.Ensure("large");
        using var client = new PackageClient();
        var cdn = CdnServer.StartAsync(BenchData.CdnRoot).GetAwaiter().GetResult();
        try
        {
            var cache = Path.Combine(BenchData.Root, "cache-resume");
            var package = client.Prepare("large", cdn.BaseUrl, cache);
            var total = package.CreateResourceDownloader(10, 3, 60).TotalDownloadBytes;
            var first = client.Download(package, d => d.CurrentDownloadBytes > total / 2);
            var written = OnDisk(cache);

            cdn.Stats.Reset();
            package = client.Prepare("large", cdn.BaseUrl, cache, clear: false);
            var second = client.Download(package);
            if (!second.Succeeded)
            {
                throw new InvalidOperationException(second.Error);
            }
            // The resumed run needed total - written bytes; everything above that was fetched again.
            var refetched = Math.Max(0, second.Stats.BytesFetched - (total - written));
            return (written, refetched, written == 0 ? 0 : (double)refetched / written);
        }
        finally
        {
            cdn.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static long OnDisk(string cache)
    {
        long n = 0;
        foreach (var dir in new[] { "Files", "Temp" })
        {
            var d = new DirectoryInfo(Path.Combine(cache, dir));
            if (d.Exists)
            {
                n += d.EnumerateFiles().Sum(f => f.Length);
            }
        }
        return n;
    }
}
