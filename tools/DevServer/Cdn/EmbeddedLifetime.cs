using Microsoft.Extensions.Hosting;

namespace DevServer.Cdn;

/// <summary>
/// A host lifetime that leaves the process's signals alone: the CDN runs inside another program
/// (or the command line's own Ctrl+C handling), which decides when it stops.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
