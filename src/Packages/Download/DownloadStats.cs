using System.Collections.Concurrent;

namespace Packages.Download;

/// <summary>Counters of one download run, updated from the download tasks.</summary>
public sealed class DownloadStats
{
    private long _bytesDone;
    private long _filesDone;
    private long _resumedBytes;
    private long _hashMismatches;
    private long _bytesFetched;

    public long BytesDone => Interlocked.Read(ref _bytesDone);

    public int FilesDone => (int)Interlocked.Read(ref _filesDone);

    /// <summary>Bytes of partial files that a resumed download did not fetch again.</summary>
    public long ResumedBytes => Interlocked.Read(ref _resumedBytes);

    /// <summary>Bytes that came over the network (includes bytes thrown away by a failed check).</summary>
    public long BytesFetched => Interlocked.Read(ref _bytesFetched);

    public int HashMismatches => (int)Interlocked.Read(ref _hashMismatches);

    /// <summary>Failed requests per host name.</summary>
    public ConcurrentDictionary<string, int> FailuresByHost { get; } = new(StringComparer.OrdinalIgnoreCase);

    internal void AddDone(long delta) => Interlocked.Add(ref _bytesDone, delta);

    internal void AddFetched(long n) => Interlocked.Add(ref _bytesFetched, n);

    internal void FileDone() => Interlocked.Increment(ref _filesDone);

    internal void Resumed(long n) => Interlocked.Add(ref _resumedBytes, n);

    internal void HashMismatch() => Interlocked.Increment(ref _hashMismatches);

    internal void HostFailed(string url)
    {
        var host = Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.Authority : url;
        FailuresByHost.AddOrUpdate(host, 1, static (_, n) => n + 1);
    }
}
