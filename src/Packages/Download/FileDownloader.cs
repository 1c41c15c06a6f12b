using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.IO.Hashing;
using Packages.Cache;
using Packages.Manifest;

namespace Packages.Download;

/// <summary>
/// Fetches one bundle file into the cache. The bytes go to a partial file in the cache's temporary
/// folder, so an interrupted fetch resumes with a range request; the size, CRC-32 and SHA-256 are
/// checked before the file is renamed into the cache, and a file that fails the check is deleted
/// and fetched again from the start. Runs on the thread pool.
/// </summary>
public sealed class FileDownloader
{
    private const int ChunkSize = 128 * 1024;

    private static readonly Lazy<HttpClient> _shared = new(() => new HttpClient(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 256,
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(15),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        UseProxy = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    });

    private readonly PackageCache _cache;
    private readonly DownloadStats _stats;
    private readonly TimeSpan _idleTimeout;

    public FileDownloader(PackageCache cache, DownloadStats stats, TimeSpan idleTimeout)
    {
        _cache = cache;
        _stats = stats;
        _idleTimeout = idleTimeout <= TimeSpan.Zero ? TimeSpan.FromSeconds(60) : idleTimeout;
    }

    /// <summary>The client every package shares (keeps connections to the CDN alive between files).</summary>
    public static HttpClient Http => _shared.Value;

    /// <summary>The wait before the first retry; each later one waits twice as long, up to <see cref="MaxRetryDelay"/>.</summary>
    public static readonly TimeSpan FirstRetryDelay = TimeSpan.FromMilliseconds(500);

    public static readonly TimeSpan MaxRetryDelay = TimeSpan.FromSeconds(8);

    /// <summary>
    /// The wait before retry n (from 1): doubling from <see cref="FirstRetryDelay"/>, so a CDN that is
    /// away for a second or two is waited out, each within ±20 % so that many clients that failed
    /// together do not all come back at the same moment.
    /// </summary>
    public static TimeSpan RetryDelay(int retry)
    {
        var ms = Math.Min(FirstRetryDelay.TotalMilliseconds * Math.Pow(2, Math.Max(0, retry - 1)), MaxRetryDelay.TotalMilliseconds);
        return TimeSpan.FromMilliseconds(ms * (0.8 + 0.4 * Random.Shared.NextDouble()));
    }

    /// <summary>
    /// Fetches a file, trying each address in turn per attempt, for 1 + retries attempts.
    /// Returns null on success, else the last failure and its address.
    /// </summary>
    public async Task<DownloadFailure?> DownloadAsync(BundleInfo file, IReadOnlyList<string> urls, int retries, CancellationToken ct)
    {
        string? last = null;
        var lastUrl = urls.Count > 0 ? urls[^1] : "";
        var tries = Math.Max(0, retries) + 1;
        for (var attempt = 0; attempt < tries; attempt++)
        {
            if (attempt > 0)
            {
                await Task.Delay(RetryDelay(attempt), ct).ConfigureAwait(false);
            }
            foreach (var url in urls)
            {
                ct.ThrowIfCancellationRequested();
                last = await TryOnceAsync(file, url, ct).ConfigureAwait(false);
                if (last is null)
                {
                    return null;
                }
                lastUrl = url;
                _stats.HostFailed(url);
            }
        }
        return new DownloadFailure(file.FileName, last ?? "no remote address", lastUrl, tries);
    }

    /// <summary>One attempt from one address; null on success.</summary>
    private async Task<string?> TryOnceAsync(BundleInfo file, string url, CancellationToken ct)
    {
        var policy = RemoteAddressPolicy.Check(url);
        if (policy is not null)
        {
            return policy;
        }
        var part = _cache.PartPath(file.FileName);
        long credited = 0;
        var success = false;
        try
        {
            long have = File.Exists(part) ? new FileInfo(part).Length : 0;
            if (have > file.Size)
            {
                PackageCache.TryDelete(part);
                have = 0;
            }
            var crc = new Crc32();
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            // Plain blocking writes: this runs on a pool thread, and page-cache writes beat the async file path.
            using (var fs = new FileStream(part, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 0))
            {
                if (have > 0)
                {
                    // The kept bytes are hashed from disk, not fetched again.
                    HashPrefix(fs, have, crc, sha);
                    credited = have;
                    _stats.AddDone(have);
                }
                if (have < file.Size)
                {
                    using var request = new HttpRequestMessage(HttpMethod.Get, url);
                    if (have > 0)
                    {
                        request.Headers.Range = new RangeHeaderValue(have, null);
                    }
                    timeout.CancelAfter(_idleTimeout);
                    using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                    if (have > 0 && response.StatusCode == HttpStatusCode.PartialContent)
                    {
                        if (response.Content.Headers.ContentRange?.From != have)
                        {
                            return Fail(part, "the server answered the range request of " + file.FileName + " with another range");
                        }
                        _stats.Resumed(have);
                    }
                    else if (response.StatusCode == HttpStatusCode.OK)
                    {
                        if (have > 0)
                        {
                            // The server ignored the range: start again from the first byte.
                            _stats.AddDone(-credited);
                            credited = 0;
                            have = 0;
                            fs.SetLength(0);
                            crc.Reset();
                            sha.GetHashAndReset();
                        }
                    }
                    else
                    {
                        var reason = "HTTP " + (int)response.StatusCode + " for " + url;
                        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
                        {
                            return Fail(part, reason);
                        }
                        return reason;
                    }
                    var declared = response.Content.Headers.ContentLength;
                    if (declared is { } len && have + len != file.Size)
                    {
                        return Fail(part, file.FileName + " has " + (have + len) + " bytes on the server, the manifest says " + file.Size);
                    }
                    fs.Position = have;
                    await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
                    var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
                    try
                    {
                        while (true)
                        {
                            timeout.CancelAfter(_idleTimeout);
                            var n = await body.ReadAsync(buffer.AsMemory(0, ChunkSize), timeout.Token).ConfigureAwait(false);
                            if (n == 0)
                            {
                                break;
                            }
                            if (have + n > file.Size)
                            {
                                return Fail(part, file.FileName + " is longer on the server than the manifest says");
                            }
                            fs.Write(buffer, 0, n);
                            crc.Append(buffer.AsSpan(0, n));
                            sha.AppendData(buffer, 0, n);
                            have += n;
                            credited += n;
                            _stats.AddDone(n);
                            _stats.AddFetched(n);
                        }
                    }
                    finally
                    {
                        ArrayPool<byte>.Shared.Return(buffer);
                    }
                    if (have < file.Size)
                    {
                        // Kept: the next attempt resumes from here.
                        return "the download of " + file.FileName + " ended after " + have + " of " + file.Size + " bytes";
                    }
                }
            }
            var crcText = crc.GetCurrentHashAsUInt32().ToString("x8");
            var shaText = Convert.ToHexStringLower(sha.GetHashAndReset());
            if (crcText != file.Crc32 || shaText != file.Sha256)
            {
                _stats.HashMismatch();
                return Fail(part, file.FileName + " failed its check (CRC-32 " + crcText + ", expected " + file.Crc32 + ")");
            }
            var target = _cache.FilePath(file.FileName);
            File.Move(part, target, overwrite: true);
            PackageCache.Stamp(target, file);
            _stats.FileDone();
            success = true;
            return null;
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return "no data from " + url + " for " + _idleTimeout.TotalSeconds + " s";
        }
        catch (HttpRequestException ex)
        {
            return "request to " + url + " failed: " + ex.Message;
        }
        catch (IOException ex)
        {
            // A cut connection surfaces here; the partial file stays for the next attempt.
            return "the download of " + file.FileName + " broke off: " + ex.Message;
        }
        catch (UnauthorizedAccessException ex)
        {
            return "the cache cannot be written: " + ex.Message;
        }
        finally
        {
            // Only finished files stay counted; a kept partial file is counted again when it resumes.
            if (!success && credited != 0)
            {
                _stats.AddDone(-credited);
            }
        }
    }

    private static string Fail(string part, string reason)
    {
        PackageCache.TryDelete(part);
        return reason;
    }

    private static void HashPrefix(FileStream fs, long length, Crc32 crc, IncrementalHash sha)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            fs.Position = 0;
            var left = length;
            while (left > 0)
            {
                var n = fs.Read(buffer, 0, (int)Math.Min(ChunkSize, left));
                if (n == 0)
                {
                    break;
                }
                crc.Append(buffer.AsSpan(0, n));
                sha.AppendData(buffer, 0, n);
                left -= n;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
