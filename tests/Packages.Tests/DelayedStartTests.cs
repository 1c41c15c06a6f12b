/*
 * Runs a version request, a manifest update and downloads with a 1.5 second pause before they
 * start, and checks that the CDN sees no request while it lasts and that the outcome is the usual
 * one. Tests pack content and start a package first, then reset the CDN's request counter and
 * begin the delayed operation, so traffic from the setup is not counted. RunHalfThePause covers
 * the first 750 ms, and _w.Run then drives the operation to its end.
 */
using Engine.Diagnostics;
using Packages.Tests.Support;

namespace Packages.Tests;

/// <summary>
/// Operations asked to start after a pause: nothing reaches the CDN before it, the result is the
/// one an immediate start gives, and a download refused or cancelled in the pause ends as it would.
/// </summary>
[Collection("engine")]
public sealed class DelayedStartTests : IAsyncLifetime
{
    private static readonly TimeSpan Pause = TimeSpan.FromSeconds(1.5);
    private HostWorld _w = null!;
    private readonly List<string> _log = [];

    public async Task InitializeAsync()
    {
        _w = await HostWorld.StartAsync();
        Log.MessageReceived += (c, _, k) =>
        {
            lock (_log)
            {
                // Entries begin with the message kind, as in "Error:text", so a test can pick out
                // the errors by prefix.
                _log.Add(k + ":" + c);
            }
        };
    }

    public async Task DisposeAsync() => await _w.DisposeAsync();

    private string RecordPath(AssetPackage package) => Path.Combine(package.CacheRoot!, "update-record.jsonl");

    /// <summary>Runs frames for half the pause: an operation that did not wait would be through by then.</summary>
    private void RunHalfThePause()
    {
        var until = DateTime.UtcNow + Pause / 2;
        while (DateTime.UtcNow < until)
        {
            // Frames keep running during the wait, so an operation that begins too early gets the
            // chance to show itself.
            _w.Engine.RunFrame();
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// A missing file counts as zero lines, which lets a test assert that nothing was recorded.
    /// Each record is one line.
    /// </summary>
    private int RecordLines(AssetPackage package) => File.Exists(RecordPath(package)) ? File.ReadAllLines(RecordPath(package)).Length : 0;

    [Fact]
    public void The_version_request_and_the_manifest_update_leave_after_the_pause_with_the_same_result()
    {
        var v1 = _w.Pack("1");
        var package = _w.Start();
        _w.Cdn.Stats.Reset();

        // Both operations are started before any frame runs, so their pauses overlap and the test
        // waits about 1.5 seconds, not 3.
        var version = package.RequestPackageVersionAsync(true, 60, Pause);
        var manifest = package.UpdatePackageManifestAsync("1", autoSaveVersion: false, startAfter: Pause);
        RunHalfThePause();
        // Task.Delay never ends early, so this holds however slow the machine is.
        Assert.Equal(0, _w.Cdn.Stats.Requests);
        Assert.False(version.IsDone || manifest.IsDone);

        _w.Run(version);
        _w.Run(manifest);
        Assert.True(version.Succeeded, version.Error);
        Assert.Equal("1", version.PackageVersion);
        Assert.True(manifest.Succeeded, manifest.Error);
        Assert.Equal("1", package.GetPackageVersion());
        Assert.Equal(v1.Manifest.Assets.Select(a => a.Address), package.GetAssetPaths());
    }

    [Fact]
    public void A_download_starts_after_the_pause_and_ends_as_an_immediate_one()
    {
        var v1 = _w.Pack("1");
        var package = _w.Start();
        Assert.True(_w.Run(package.UpdatePackageManifestAsync("1", false)).Succeeded);
        // The manifest update above has to finish first, because the downloader is created from
        // the active manifest; its requests are cleared here.
        _w.Cdn.Stats.Reset();

        var downloader = package.CreateResourceDownloader(10, 3, 60);
        downloader.BeginDownload(Pause);
        RunHalfThePause();
        Assert.Equal(0, _w.Cdn.Stats.Requests);
        Assert.False(downloader.IsDone);

        _w.Run(downloader);
        Assert.True(downloader.Succeeded, downloader.Error);
        // Both lists are sorted, so the order in which parallel downloads finish does not matter.
        Assert.Equal(v1.Manifest.Bundles.Select(b => b.FileName).Order(), _w.CachedFiles().Order());
        Assert.Equal(downloader.TotalDownloadBytes, downloader.CurrentDownloadBytes);
        // One line stands for the whole download, not one for each bundle.
        Assert.Equal(1, RecordLines(package));
    }

    [Fact]
    public void Too_little_space_found_when_the_pause_ends_is_logged_once_and_recorded()
    {
        _w.Pack("1");
        var package = _w.Start();
        Assert.True(_w.Run(package.UpdatePackageManifestAsync("1", false)).Succeeded);
        var downloader = package.CreateResourceDownloader(10, 3, 60);
        // The space is looked at when the pause ends, not when the download is asked for.
        var checks = 0;
        PackageManager.FreeSpaceProbe = _ =>
        {
            // The increment is atomic, so the count stays right even if the probe is called off
            // the test's thread.
            Interlocked.Increment(ref checks);
            return 10;
        };
        _w.Cdn.Stats.Reset();

        downloader.BeginDownload(Pause);
        RunHalfThePause();
        Assert.Equal(0, checks);
        _w.Run(downloader);

        Assert.Equal(1, checks);
        Assert.False(downloader.Succeeded);
        Assert.StartsWith("not enough free disk space for the update of DefaultPackage", downloader.Error, StringComparison.Ordinal);
        // Comparing the whole filtered list fails on a second error line as well as on a missing
        // or different one.
        Assert.Equal(["Error:" + downloader.Error], _log.Where(l => l.StartsWith("Error:", StringComparison.Ordinal)));
        Assert.Equal(0, _w.Cdn.Stats.Requests);
        // A download refused for lack of space still leaves a record, unlike one cancelled in the
        // pause.
        Assert.Equal(1, RecordLines(package));
    }

    [Fact]
    public void A_download_cancelled_in_the_pause_fetches_nothing_and_records_nothing()
    {
        _w.Pack("1");
        var package = _w.Start();
        Assert.True(_w.Run(package.UpdatePackageManifestAsync("1", false)).Succeeded);
        var downloader = package.CreateResourceDownloader(10, 3, 60);
        _w.Cdn.Stats.Reset();

        downloader.BeginDownload(Pause);
        // No frame runs between the two calls, so the cancel falls inside the pause.
        downloader.CancelDownload();
        _w.Run(downloader);

        Assert.False(downloader.Succeeded);
        Assert.Equal("the download of DefaultPackage was cancelled", downloader.Error);
        Assert.Equal(0, _w.Cdn.Stats.Requests);
        Assert.Equal(0, RecordLines(package));
        Assert.Empty(_w.CachedFiles());
    }
}
