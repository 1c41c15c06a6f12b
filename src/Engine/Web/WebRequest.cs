using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Engine.Routines;
using Engine.Runtime;

namespace Engine.Web;

/// <summary>
/// An HTTP GET or POST that a routine can wait on. The transfer runs on the thread pool; the result
/// is applied on the main thread, after which <see cref="Operation.IsDone"/> is true. A request
/// fails on a connection error, an HTTP error status or its time-out; <see cref="Operation.Error"/>
/// then says which.
/// </summary>
public sealed class WebRequest : Operation
{
    private static readonly HttpClient _client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    // Requests in flight, for the restart's leak report; named without the query, which may carry tokens.
    private static readonly Diagnostics.OwnedObjects<WebRequest> _tagged = new("http requests", Diagnostics.LeakKind.HttpRequest,
        static r => !r.IsDone, static (r, _) => "to " + (Uri.TryCreate(r.Url, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Path) : "?"));

    private WebRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }

    public string Url { get; }

    /// <summary>The HTTP status, or 0 when no response arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The response body (also kept for an error status).</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The response body as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);

    public bool IsTimeout { get; private set; }

    public bool IsConnectionError { get; private set; }

    public bool IsHttpError => StatusCode >= 400;

    public static WebRequest Get(string url, float timeoutSeconds) => Start("GET", url, null, null, timeoutSeconds);

    /// <summary>A POST of <paramref name="body"/> in UTF-8; with no <paramref name="contentType"/>
    /// the request carries no Content-Type header.</summary>
    public static WebRequest Post(string url, string body, string? contentType, float timeoutSeconds) =>
        Start("POST", url, Encoding.UTF8.GetBytes(body ?? ""), contentType, timeoutSeconds);

    private static WebRequest Start(string method, string url, byte[]? body, string? contentType, float timeoutSeconds)
    {
        var request = new WebRequest(method, url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.IsConnectionError = true;
            request.Finish("Cannot connect: '" + url + "' is not an http(s) address");
            return request;
        }
        _tagged.Add(request, null);
        _ = request.RunAsync(uri, body, contentType, timeoutSeconds);
        return request;
    }

    private async Task RunAsync(Uri uri, byte[]? body, string? contentType, float timeoutSeconds)
    {
        using var cts = timeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds)) : new CancellationTokenSource();
        int status = 0;
        byte[] bytes = [];
        string? error = null;
        bool timeout = false, connection = false;
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
            if (body is not null)
            {
                message.Content = new ByteArrayContent(body);
                if (contentType is not null)
                {
                    message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
                }
            }
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            bytes = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            if (status >= 400)
            {
                error = "HTTP/1.1 " + status + " " + response.ReasonPhrase;
            }
        }
        catch (OperationCanceledException)
        {
            timeout = true;
            error = "Request timeout";
        }
        catch (HttpRequestException ex)
        {
            connection = true;
            error = "Cannot connect to destination host: " + ex.Message;
        }
        catch (IOException ex)
        {
            connection = true;
            error = "Cannot connect to destination host: " + ex.Message;
        }
        MainThread.Post(() =>
        {
            StatusCode = status;
            Bytes = bytes;
            IsTimeout = timeout;
            IsConnectionError = connection;
            Finish(error);
        });
    }
}
