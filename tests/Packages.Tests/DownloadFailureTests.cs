using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine.Diagnostics;
using Packages.Download;
using Packages.Tests.Support;

namespace Packages.Tests;

/// <summary>What a failed download tells, and how long retries wait.</summary>
[Collection("engine")]
public sealed class DownloadFailureTests : IAsyncLifetime
{
    private HostWorld _w = null!;
    private readonly List<string> _log = [];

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
    }

    public async Task DisposeAsync() => await _w.DisposeAsync();

    [Theory]
    [InlineData("truncated", "(broke off|ended after [0-9]+ of [0-9]+ bytes)")]
    [InlineData("hash mismatch", "failed its check \\(CRC-32 [0-9a-f]{8}, expected [0-9a-f]{8}\\)")]
    [InlineData("HTTP 500", "HTTP 500 for ")]
    public void A_failed_download_logs_one_error_line_with_the_file_the_reason_and_the_address(string fault, string reason)
    {
        var v1 = _w.Pack("1");
        var target = v1.Manifest.Bundles.OrderByDescending(b => b.Size).First();
        bool Target(string p) => p.EndsWith(target.FileName, StringComparison.Ordinal);
        switch (fault)
        {
            case "truncated":
                _w.Cdn.Faults.CutNext(10, 1000, Target);
                break;
            case "hash mismatch":
                _w.Cdn.Faults.CorruptNext(10, Target);
                break;
            default:
                _w.Cdn.Faults.FailNext(10, 500, Target);
                break;
        }
        var package = _w.Start();
        Assert.True(_w.Run(package.UpdatePackageManifestAsync("1", false)).Succeeded);

        // One try: the line does not depend on the number of retries, and no retry wait slows the test.
        var downloader = package.CreateResourceDownloader(10, 0, 60);
        downloader.BeginDownload();
        _w.Run(downloader);
        _w.Engine.RunFrame();

        Assert.False(downloader.Succeeded);
        var errors = _log.Where(l => l.StartsWith("Error:", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(errors);
        var url = _w.PackageUrl + "/" + target.FileName;
        Assert.Matches("^Error:the download of " + Regex.Escape(target.FileName) + " failed after 1 try: .*" + reason + ".* \\(address " + Regex.Escape(url) + "\\)$", line);
        // The update record keeps the reason as before.
        using var record = System.Text.Json.JsonDocument.Parse(File.ReadAllLines(Path.Combine(package.CacheRoot!, "update-record.jsonl")).Last());
        Assert.Equal(downloader.Error, record.RootElement.GetProperty("Error").GetString());
        Assert.Contains(target.FileName, downloader.Error);
    }

    [Theory]
    [InlineData(1, 400, 600)]
    [InlineData(2, 800, 1200)]
    [InlineData(3, 1600, 2400)]
    [InlineData(4, 3200, 4800)]
    [InlineData(9, 6400, 9600)]
    public void Retry_waits_double_from_half_a_second_up_to_eight_with_a_fifth_either_way(int retry, double low, double high)
    {
        var waits = Enumerable.Range(0, 200).Select(_ => FileDownloader.RetryDelay(retry).TotalMilliseconds).ToList();
        Assert.All(waits, w => Assert.InRange(w, low, high));
        Assert.True(waits.Distinct().Count() > 100, "the waits carry no randomness");
    }

    [Fact]
    public void A_CDN_that_fails_twice_is_waited_out_and_the_file_arrives()
    {
        var v1 = _w.Pack("1");
        var target = v1.Manifest.Bundles[0];
        _w.Cdn.Faults.FailNext(2, 500, p => p.EndsWith(target.FileName, StringComparison.Ordinal));
        var package = _w.Start();
        var watch = Stopwatch.StartNew();

        var downloader = _w.Update(package, "1");

        Assert.True(downloader.Succeeded, downloader.Error);
        // The two waits before the second and third tries: at least 0.4 s and 0.8 s.
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(1.15), "the retries came after " + watch.Elapsed.TotalSeconds + " s");
        Assert.Equal(3, _w.Cdn.Stats.CountFor(p => p.EndsWith(target.FileName, StringComparison.Ordinal)));
        Assert.DoesNotContain(_log, l => l.StartsWith("Error:", StringComparison.Ordinal));
    }
}
