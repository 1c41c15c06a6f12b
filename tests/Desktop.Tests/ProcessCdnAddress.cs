using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Shell.App;

namespace Desktop.Tests;

/// <summary>
/// The shell reads its CDN address once per process, when its global defines are first used, and
/// a development run uses them without setting one. So the tests fix the process's address before
/// any run: whichever run comes first, every later default start is served there (SampleServers).
/// </summary>
internal static class ProcessCdnAddress
{
#pragma warning disable CA2255 // Must hold before the first test of any class runs the shell.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Fix()
    {
        if (ShellConfig.OssPath.Length > 0)
        {
            return;
        }
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        ShellConfig.OssPath = "http://127.0.0.1:" + port + "/";
    }
}
