using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Shell.Tests.Session;

/// <summary>One request as the peer received it.</summary>
internal sealed record HttpSeen(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body);

/// <summary>
/// A minimal HTTP/1.1 server on a loopback port the system picks: records each request and
/// answers with the next queued reply (200 "{}" when none is queued), closing every connection.
/// </summary>
internal sealed class HttpPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentQueue<(int Status, string Body)> _replies = new();
    private readonly Thread _thread;

    public HttpPeer()
    {
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true, Name = "http-peer" };
        _thread.Start();
    }

    public string Url => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/api/post";

    /// <summary>Requests in arrival order.</summary>
    public BlockingCollection<HttpSeen> Requests { get; } = [];

    public HttpPeer Reply(int status, string body)
    {
        _replies.Enqueue((status, body));
        return this;
    }

    /// <summary>The next request, waiting for it.</summary>
    public HttpSeen Next()
    {
        Assert.True(Requests.TryTake(out var seen, TimeSpan.FromSeconds(10)), "no request arrived");
        return seen;
    }

    private void Serve()
    {
        try
        {
            while (true)
            {
                using var client = _listener.AcceptTcpClient();
                using var stream = client.GetStream();
                Requests.Add(Read(stream));
                var (status, body) = _replies.TryDequeue(out var r) ? r : (200, "{}");
                var payload = Encoding.UTF8.GetBytes(body);
                var head = "HTTP/1.1 " + status + " " + (status < 400 ? "OK" : "Failed") + "\r\nContent-Type: application/json\r\nContent-Length: "
                    + payload.Length + "\r\nConnection: close\r\n\r\n";
                stream.Write(Encoding.ASCII.GetBytes(head));
                stream.Write(payload);
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException or IOException)
        {
        }
    }

    private static HttpSeen Read(NetworkStream stream)
    {
        var head = new List<byte>();
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            var b = stream.ReadByte();
            if (b < 0)
            {
                throw new IOException("the request ended inside its head");
            }
            head.Add((byte)b);
        }
        var lines = Encoding.ASCII.GetString([.. head]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var start = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
        stream.ReadExactly(body);
        return new HttpSeen(start[0], start[1], headers, body);
    }

    public void Dispose()
    {
        _listener.Stop();
        _thread.Join();
    }
}
