using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Diagnostics;
using Engine.Routines;
using Packages.Cache;
using Packages.Download;
using Packages.Manifest;
using Packages.Threading;

namespace Packages;

/// <summary>
/// Downloads the files of the active manifest that are neither shipped nor cached, a fixed number at
/// once, each retried a fixed number of times. It starts only at <see cref="BeginDownload"/>; an
/// empty one succeeds at once. A failure cancels the files still running and leaves every partial
/// file in place, so the next run resumes them.
/// </summary>
public sealed class ResourceDownloaderOperation : Operation
{
    private readonly AssetPackage _package;
    private readonly string _packageName;
    private readonly PackageCache _cache;
    private readonly IReadOnlyList<BundleInfo> _files;
    private readonly int _parallel;
    private readonly int _retries;
    private readonly TimeSpan _timeout;
    private readonly string? _fromVersion;
    private readonly string _toVersion;
    private CancellationTokenSource? _cts;
    private bool _begun;

    internal ResourceDownloaderOperation(AssetPackage package, PackageCache cache, IReadOnlyList<BundleInfo> files,
        int parallel, int retries, int timeoutSeconds, string? fromVersion, string toVersion)
    {
        _package = package;
        _packageName = package.PackageName;
        _cache = cache;
        _files = files;
        _parallel = Math.Max(1, parallel);
        _retries = Math.Max(0, retries);
        _timeout = TimeSpan.FromSeconds(timeoutSeconds <= 0 ? 60 : timeoutSeconds);
        _fromVersion = fromVersion;
        _toVersion = toVersion;
        TotalDownloadCount = files.Count;
        TotalDownloadBytes = files.Sum(f => f.Size);
    }

    public int TotalDownloadCount { get; }

    public long TotalDownloadBytes { get; }

    public int CurrentDownloadCount => Stats.FilesDone;

    /// <summary>Bytes of the planned files that are on disk so far (resumed bytes included).</summary>
    public long CurrentDownloadBytes => Math.Clamp(Stats.BytesDone, 0, TotalDownloadBytes);

    /// <summary>
    /// Bytes done over bytes planned, kept as it was when the download failed (the operation's own
    /// progress reads 1 once it is done, whatever the outcome).
    /// </summary>
    public float DownloadProgress => TotalDownloadBytes == 0 ? (IsDone && Succeeded ? 1f : 0f) : (float)((double)CurrentDownloadBytes / TotalDownloadBytes);

    public DownloadStats Stats { get; } = new();

    /// <summary>The planned files (file names), in manifest order.</summary>
    public IEnumerable<string> FileNames => _files.Select(f => f.FileName);

    /// <summary>Starts the download; later calls do nothing.</summary>
    public void BeginDownload() => BeginDownload(TimeSpan.Zero);

    /// <summary>
    /// Starts the download <paramref name="startAfter"/> from now, timed on the thread pool: a
    /// caller that pauses first has the files coming as its pause ends, not at the first frame
    /// after it. The free-space check is made at the start, and a refusal is logged on the main thread.
    /// Later calls do nothing.
    /// </summary>
    public void BeginDownload(TimeSpan startAfter)
    {
        if (_begun || IsDone)
        {
            return;
        }
        _begun = true;
        if (_files.Count == 0)
        {
            Finish();
            return;
        }
        if (startAfter <= TimeSpan.Zero && CheckFreeSpace() is { } space)
        {
            Refuse(space);
            return;
        }
        _cts = new CancellationTokenSource();
        _package.Running.Add(this);
        var token = _cts.Token;
        // The addresses come from the package's remote services, which belong to the main thread.
        var urls = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var f in _files)
        {
            urls[f.FileName] = _package.RemoteUrls(f.FileName);
        }
        if (startAfter <= TimeSpan.Zero)
        {
            _ = Task.Run(() => RunAsync(urls, token));
            return;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                await Task.Delay(startAfter, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Cancelled before it began: nothing was fetched, so nothing is recorded.
                MainThreadQueue.Post(() =>
                {
                    _package.Running.Remove(this);
                    Finish("the download of " + _packageName + " was cancelled");
                });
                return;
            }
            if (CheckFreeSpace() is { } space)
            {
                MainThreadQueue.Post(() =>
                {
                    _package.Running.Remove(this);
                    Refuse(space);
                });
                return;
            }
            await RunAsync(urls, token).ConfigureAwait(false);
        });
    }

    private void Refuse(string space)
    {
        Log.Error(space);
        WriteRecord(new Stopwatch(), space);
        Finish(space);
    }

    /// <summary>Stops the download; it finishes as failed, and partial files stay for a later resume.</summary>
    public void CancelDownload() => _cts?.Cancel();

    internal void Tick()
    {
        if (TotalDownloadBytes > 0)
        {
            Report(DownloadProgress);
        }
    }

    private string? CheckFreeSpace()
    {
        long needed = 0;
        foreach (var f in _files)
        {
            var part = _cache.PartPath(f.FileName);
            var have = File.Exists(part) ? new FileInfo(part).Length : 0;
            needed += Math.Max(0, f.Size - have);
        }
        var free = PackageManager.FreeSpaceProbe!(_cache.Root);
        if (free >= 0 && free < needed)
        {
            return "not enough free disk space for the update of " + _packageName + ": " + needed + " bytes needed, " + free + " bytes free";
        }
        return null;
    }

    private async Task RunAsync(Dictionary<string, IReadOnlyList<string>> addresses, CancellationToken ct)
    {
        var watch = Stopwatch.StartNew();
        // Largest first: the last file to finish is then a small one, so no single large file is
        // left downloading alone on one connection at the end.
        var queue = new ConcurrentQueue<BundleInfo>(_files.OrderByDescending(f => f.Size));
        var downloader = new FileDownloader(_cache, Stats, _timeout);
        string? failure = null;
        using var stopAll = CancellationTokenSource.CreateLinkedTokenSource(ct);

        async Task Worker()
        {
            while (!stopAll.IsCancellationRequested && queue.TryDequeue(out var file))
            {
                var urls = addresses[file.FileName];
                DownloadFailure? error;
                try
                {
                    error = await downloader.DownloadAsync(file, urls, _retries, stopAll.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                catch (Exception ex)
                {
                    // Unexpected, but it must end the download rather than leave it running forever.
                    error = new DownloadFailure(file.FileName, ex.GetType().Name + ": " + ex.Message, urls.Count > 0 ? urls[^1] : "", _retries + 1);
                }
                if (error is not null)
                {
                    if (stopAll.IsCancellationRequested)
                    {
                        // Broken off because another file failed first, or the download was cancelled.
                        return;
                    }
                    Log.Error(error.LogLine);
                    Interlocked.CompareExchange(ref failure, "the download of " + file.FileName + " failed after " + error.Tries + " tries: " + error.Reason, null);
                    stopAll.Cancel();
                    return;
                }
            }
        }

        var workers = new Task[Math.Min(_parallel, _files.Count)];
        for (var i = 0; i < workers.Length; i++)
        {
            workers[i] = Task.Run(Worker);
        }
        await Task.WhenAll(workers).ConfigureAwait(false);
        if (failure is null && ct.IsCancellationRequested)
        {
            failure = "the download of " + _packageName + " was cancelled";
        }
        watch.Stop();
        WriteRecord(watch, failure);
        MainThreadQueue.Post(() =>
        {
            _package.Running.Remove(this);
            Tick();
            Finish(failure);
        });
    }

    private void WriteRecord(Stopwatch watch, string? failure)
    {
        var record = new UpdateRecord
        {
            Package = _packageName,
            FromVersion = _fromVersion,
            ToVersion = _toVersion,
            FilesPlanned = TotalDownloadCount,
            BytesPlanned = TotalDownloadBytes,
            FilesDone = Stats.FilesDone,
            BytesDone = CurrentDownloadBytes,
            FailuresByHost = new Dictionary<string, int>(Stats.FailuresByHost),
            HashMismatches = Stats.HashMismatches,
            ResumedBytes = Stats.ResumedBytes,
            DurationMs = watch.ElapsedMilliseconds,
            Succeeded = failure is null,
            Error = failure,
        };
        var error = record.AppendTo(_cache.RecordPath);
        if (error is not null)
        {
            Log.Warning("the update record cannot be written: " + error);
        }
    }
}
