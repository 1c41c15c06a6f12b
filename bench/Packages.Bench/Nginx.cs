using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Packages.Bench;

/// <summary>Debian's nginx serving a folder on a free loopback port, with its config in a temp folder.</summary>
public sealed class Nginx : IDisposable
{
    private readonly Process _process;
    private readonly string _prefix;

    public Nginx(string root)
    {
        Port = FreePort();
        _prefix = Path.Combine(Path.GetTempPath(), "pkg-bench-nginx-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(_prefix, "logs"));
        var conf = Path.Combine(_prefix, "nginx.conf");
        File.WriteAllText(conf, $$"""
            worker_processes 4;
            pid {{_prefix}}/nginx.pid;
            error_log {{_prefix}}/logs/error.log warn;
            user root;
            events { worker_connections 1024; }
            http {
              access_log off;
              sendfile on;
              tcp_nopush on;
              keepalive_requests 100000;
              client_body_temp_path {{_prefix}}/body;
              proxy_temp_path {{_prefix}}/proxy;
              fastcgi_temp_path {{_prefix}}/fastcgi;
              uwsgi_temp_path {{_prefix}}/uwsgi;
              scgi_temp_path {{_prefix}}/scgi;
              types { }
              default_type application/octet-stream;
              server {
                listen 127.0.0.1:{{Port}};
                root {{root}};
              }
            }
            """);
        _process = Process.Start(new ProcessStartInfo("nginx", ["-c", conf, "-p", _prefix, "-g", "daemon off;"])
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("nginx did not start");
        WaitForPort(Port);
    }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port + "/";

    public void Dispose()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        try
        {
            Directory.Delete(_prefix, true);
        }
        catch (IOException)
        {
        }
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private void WaitForPort(int port)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException("nginx exited: " + _process.StandardError.ReadToEnd());
            }
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        throw new TimeoutException("nginx did not listen on " + port);
    }
}
