using System.Collections.Concurrent;

namespace DevServer.Cdn;

/// <summary>What the development CDN has served: requests per path and body bytes sent.</summary>
public sealed class CdnStats
{
    private long _requests;
    private long _bytesSent;

    public long Requests => Interlocked.Read(ref _requests);

    public long BytesSent => Interlocked.Read(ref _bytesSent);

    /// <summary>Requests per path (relative to the root, "/" separated).</summary>
    public ConcurrentDictionary<string, int> RequestsByPath { get; } = new(StringComparer.Ordinal);

    /// <summary>Requests that carried a Range header, per path.</summary>
    public ConcurrentDictionary<string, int> RangeRequestsByPath { get; } = new(StringComparer.Ordinal);

    /// <summary>Requests for paths that end with the suffix.</summary>
    public int CountFor(Func<string, bool> path) => RequestsByPath.Where(kv => path(kv.Key)).Sum(kv => kv.Value);

    public void Reset()
    {
        Interlocked.Exchange(ref _requests, 0);
        Interlocked.Exchange(ref _bytesSent, 0);
        RequestsByPath.Clear();
        RangeRequestsByPath.Clear();
    }

    internal void Request(string path, bool range)
    {
        Interlocked.Increment(ref _requests);
        RequestsByPath.AddOrUpdate(path, 1, static (_, n) => n + 1);
        if (range)
        {
            RangeRequestsByPath.AddOrUpdate(path, 1, static (_, n) => n + 1);
        }
    }

    internal void Sent(long bytes) => Interlocked.Add(ref _bytesSent, bytes);
}
