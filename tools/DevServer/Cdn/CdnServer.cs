using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DevServer.Cdn;

/// <summary>
/// A static-file CDN on loopback for development and tests: serves a packer output folder with
/// GET and HEAD, single byte ranges, ETags (size and modification time) and exact content lengths.
/// Plain HTTP, loopback only. Faults can be injected through <see cref="Faults"/>.
/// </summary>
public sealed class CdnServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private string _root;

    private CdnServer(WebApplication app, string root)
    {
        _app = app;
        _root = root;
    }

    /// <summary>The folder served; may be changed while running.</summary>
    public string Root
    {
        get => Volatile.Read(ref _root);
        set => Volatile.Write(ref _root, Path.GetFullPath(value));
    }

    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port + "/";

    public CdnFaults Faults { get; } = new();

    public CdnStats Stats { get; } = new();

    /// <summary>Starts serving root on 127.0.0.1; port 0 takes a free port (see <see cref="Port"/>).</summary>
    public static async Task<CdnServer> StartAsync(string root, int port = 0, CancellationToken ct = default)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            k.AddServerHeader = false;
            k.Limits.MaxConcurrentConnections = null;
        });
        var app = builder.Build();
        var server = new CdnServer(app, Path.GetFullPath(root));
        app.Run(server.HandleAsync);
        await app.StartAsync(ct).ConfigureAwait(false);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        server.Port = new Uri(addresses.First()).Port;
        return server;
    }

    public async Task StopAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private async Task HandleAsync(HttpContext ctx)
    {
        var req = ctx.Request;
        var res = ctx.Response;
        var rel = Relative(req.Path.Value);
        var hasRange = req.Headers.Range.Count > 0;
        Stats.Request(rel ?? "", hasRange);
        if (!HttpMethods.IsGet(req.Method) && !HttpMethods.IsHead(req.Method))
        {
            res.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        var delay = Faults.Delay;
        if (delay > TimeSpan.Zero)
        {
            await Task.Delay(delay, ctx.RequestAborted).ConfigureAwait(false);
        }
        var full = rel is null ? null : Resolve(rel);
        var fault = Faults.Take(rel ?? "", full is not null);
        if (fault is { Kind: CdnFaultKind.Fail } f)
        {
            res.StatusCode = (int)f.Value;
            return;
        }
        if (full is null)
        {
            res.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var info = new FileInfo(full);
        var length = info.Length;
        var etag = "\"" + length.ToString("x", CultureInfo.InvariantCulture) + "-" + info.LastWriteTimeUtc.Ticks.ToString("x", CultureInfo.InvariantCulture) + "\"";
        res.Headers.ETag = etag;
        res.Headers.AcceptRanges = "bytes";
        res.Headers.LastModified = info.LastWriteTimeUtc.ToString("R", CultureInfo.InvariantCulture);
        res.ContentType = ContentType(full);
        if (req.Headers.IfNoneMatch.Any(v => v == etag || v == "*"))
        {
            res.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        long start = 0, count = length;
        var ifRange = req.Headers.IfRange.ToString();
        if (hasRange && (ifRange.Length == 0 || ifRange == etag))
        {
            var range = ParseRange(req.Headers.Range.ToString(), length);
            if (range is null)
            {
                res.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                res.Headers.ContentRange = "bytes */" + length;
                return;
            }
            (start, count) = range.Value;
            res.StatusCode = StatusCodes.Status206PartialContent;
            res.Headers.ContentRange = "bytes " + start + "-" + (start + count - 1) + "/" + length;
        }
        res.ContentLength = count;
        if (HttpMethods.IsHead(req.Method))
        {
            return;
        }
        if (fault is null)
        {
            await res.SendFileAsync(full, start, count, ctx.RequestAborted).ConfigureAwait(false);
            Stats.Sent(count);
            return;
        }
        await SendFaultedAsync(ctx, full, start, count, fault.Value).ConfigureAwait(false);
    }

    private async Task SendFaultedAsync(HttpContext ctx, string full, long start, long count, (CdnFaultKind Kind, long Value) fault)
    {
        var limit = fault.Kind == CdnFaultKind.Cut ? Math.Min(count, Math.Max(0, fault.Value)) : count;
        var flipAt = count / 2;
        await using var fs = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        fs.Position = start;
        var buffer = new byte[64 * 1024];
        long sent = 0;
        while (sent < limit)
        {
            var n = await fs.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, limit - sent)), ctx.RequestAborted).ConfigureAwait(false);
            if (n == 0)
            {
                break;
            }
            if (fault.Kind == CdnFaultKind.Corrupt && flipAt >= sent && flipAt < sent + n)
            {
                buffer[flipAt - sent] ^= 0x5A;
            }
            await ctx.Response.Body.WriteAsync(buffer.AsMemory(0, n), ctx.RequestAborted).ConfigureAwait(false);
            sent += n;
        }
        Stats.Sent(sent);
        if (fault.Kind == CdnFaultKind.Cut)
        {
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
            // An abort drops what still waits in the server's output pipe; give it time to reach the socket.
            await Task.Delay(100, ctx.RequestAborted).ConfigureAwait(false);
            ctx.Abort();
        }
    }

    /// <summary>The request path relative to the root, or null when it could leave the root.</summary>
    private static string? Relative(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        var rel = path.TrimStart('/');
        if (rel.Length == 0 || rel.Contains('\\') || rel.Contains('\0'))
        {
            return null;
        }
        foreach (var segment in rel.Split('/'))
        {
            if (segment is "" or "." or "..")
            {
                return null;
            }
        }
        return rel;
    }

    private string? Resolve(string rel)
    {
        var root = Root;
        var full = Path.GetFullPath(Path.Combine(root, rel));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }
        return File.Exists(full) ? full : null;
    }

    /// <summary>One range of a "bytes=" header as (start, count); null when it cannot be satisfied.</summary>
    internal static (long Start, long Count)? ParseRange(string header, long length)
    {
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || header.Contains(','))
        {
            return null;
        }
        var ranges = header[6..].Trim();
        var dash = ranges.IndexOf('-');
        if (dash < 0)
        {
            return null;
        }
        var a = ranges[..dash].Trim();
        var b = ranges[(dash + 1)..].Trim();
        if (a.Length == 0)
        {
            // Suffix range: the last N bytes.
            if (!long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var suffix) || suffix <= 0 || length == 0)
            {
                return null;
            }
            var n = Math.Min(suffix, length);
            return (length - n, n);
        }
        if (!long.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var start) || start >= length)
        {
            return null;
        }
        var end = length - 1;
        if (b.Length > 0)
        {
            if (!long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out end) || end < start)
            {
                return null;
            }
            end = Math.Min(end, length - 1);
        }
        return (start, end - start + 1);
    }

    private static string ContentType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".json" => "application/json",
        ".txt" or ".version" or ".sig" => "text/plain; charset=utf-8",
        ".png" => "image/png",
        _ => "application/octet-stream",
    };
}
