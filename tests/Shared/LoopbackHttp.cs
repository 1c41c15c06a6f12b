using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>A tiny HTTP/1.1 server on a loopback port the system picks; each request gets the reply the handler gives.</summary>
public sealed class LoopbackHttp : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, string, (int Status, string Body, bool Hang)> _handler;
    private readonly CancellationTokenSource _stop = new();

    public LoopbackHttp(Func<string, string, (int Status, string Body, bool Hang)> handler)
    {
        _handler = handler;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Base => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/";

    public List<string> Bodies { get; } = [];

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (SocketException)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var buffer = new byte[65536];
            var text = new StringBuilder();
            int headerEnd;
            while ((headerEnd = text.ToString().IndexOf("\r\n\r\n", StringComparison.Ordinal)) < 0)
            {
                var n = await stream.ReadAsync(buffer);
                if (n == 0)
                {
                    return;
                }
                text.Append(Encoding.Latin1.GetString(buffer, 0, n));
            }
            var head = text.ToString()[..headerEnd];
            var lengthLine = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
            var length = lengthLine is null ? 0 : int.Parse(lengthLine.Split(':')[1].Trim());
            while (text.Length - headerEnd - 4 < length)
            {
                var n = await stream.ReadAsync(buffer);
                if (n == 0)
                {
                    break;
                }
                text.Append(Encoding.Latin1.GetString(buffer, 0, n));
            }
            var body = Encoding.UTF8.GetString(Encoding.Latin1.GetBytes(text.ToString()[(headerEnd + 4)..]));
            lock (Bodies)
            {
                Bodies.Add(body);
            }
            var path = head.Split(' ')[1];
            var (status, reply, hang) = _handler(path, body);
            if (hang)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token).ContinueWith(_ => { });
                return;
            }
            var payload = Encoding.UTF8.GetBytes(reply);
            var header = "HTTP/1.1 " + status + " X\r\nContent-Length: " + payload.Length + "\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header));
            await stream.WriteAsync(payload);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
