using System.Net;
using DevServer.Cdn;
using DevServer.Game;
using Engine.Diagnostics;
using Packer;

namespace Desktop;

/// <summary>
/// The default start when no CDN is configured: the sample game server on a free loopback port,
/// the content folder packed into a CDN folder under the persistent data, and the development CDN
/// serving it, so the whole hot update runs on a fresh machine with nothing else set up.
/// </summary>
public sealed class DevStack : IDisposable
{
    private readonly GameServer _game;
    private readonly CdnServer? _cdn;

    private DevStack(GameServer game, CdnServer? cdn, PackResult? pack)
    {
        _game = game;
        _cdn = cdn;
        Pack = pack;
    }

    /// <summary>The CDN's base address; empty for development mode, which has no CDN.</summary>
    public string CdnBase => _cdn?.BaseUrl ?? "";

    /// <summary>What was packed for the CDN; null for development mode.</summary>
    public PackResult? Pack { get; }

    public int GamePort => _game.Port;

    /// <summary>The sample game server's address as the server list gives it.</summary>
    public string GameAddress => "127.0.0.1:" + _game.Port;

    /// <summary>
    /// Development mode's half: the sample game server alone. Its address goes into the server list
    /// packed with the content, which development mode hands to the scripts instead of reading a CDN's.
    /// </summary>
    public static DevStack StartGameServer()
    {
        var game = new GameServer();
        game.Start(IPAddress.Loopback, 0);
        Log.Info("sample game server on 127.0.0.1:" + game.Port);
        return new DevStack(game, null, null);
    }

    /// <summary>Starts the server, packs the content and starts the CDN; throws with a clear message when a step fails.</summary>
    public static DevStack Start(string contentDir, string persistentDir)
    {
        var game = new GameServer();
        game.Start(IPAddress.Loopback, 0);
        try
        {
            var output = Path.Combine(persistentDir, "devcdn");
            var version = ContentPacker.ContentVersion(contentDir);
            var pack = ContentPacker.Pack(new PackOptions
            {
                ContentDir = contentDir,
                OutputDir = output,
                Version = version,
                ServerIp = "127.0.0.1:" + game.Port,
                // The build's edition reads its package folder and server list under its own identifiers.
                SubChannel = Shell.App.Main.SubChannel,
                Channels = [Shell.App.Main.Channel],
            });
            // Start-up, before the engine runs a frame: the embedded server only starts asynchronously.
#pragma warning disable RS0030
            var cdn = CdnServer.StartAsync(output, 0).GetAwaiter().GetResult();
#pragma warning restore RS0030
            Log.Info("development CDN " + cdn.BaseUrl + " serves " + contentDir + " as version " + version
                + "; sample game server on 127.0.0.1:" + game.Port);
            return new DevStack(game, cdn, pack);
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>The repository's content folder: the given one, else the nearest "content" above the program.</summary>
    public static string? FindContent(string? given)
    {
        if (given is not null)
        {
            return Directory.Exists(Path.Combine(given, "Assets")) ? Path.GetFullPath(given) : null;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "Assets")))
            {
                return candidate;
            }
        }
        return null;
    }

    public void Dispose()
    {
        // Shut-down, when no frame runs any more: the embedded server only stops asynchronously.
        if (_cdn is not null)
        {
#pragma warning disable RS0030
            _cdn.DisposeAsync().AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
        }
        _game.Dispose();
        Log.Info(_cdn is null ? "sample game server stopped" : "development CDN and sample game server stopped");
    }
}
