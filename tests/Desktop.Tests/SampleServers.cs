using System.Net;
using DevServer.Cdn;
using DevServer.Game;
using Packer;
using Shell.App;

namespace Desktop.Tests;

/// <summary>
/// The sample game's servers for a default start in a process where one has run already: the shell
/// keeps its first CDN address for the whole process, so a later run is served there again, by a
/// fresh CDN on that port with a fresh game server behind its server list.
/// </summary>
internal sealed class SampleServers : IAsyncDisposable
{
    private readonly GameServer _game;
    private readonly CdnServer _cdn;

    private SampleServers(GameServer game, CdnServer cdn)
    {
        _game = game;
        _cdn = cdn;
    }

    public int GamePort => _game.Port;

    /// <summary>Null when no run has set the CDN address yet: the program then starts its own servers.</summary>
    public static async Task<SampleServers?> StartIfNeededAsync(string contentDir, string persistentDir)
    {
        if (ShellConfig.OssPath.Length == 0)
        {
            return null;
        }
        var game = new GameServer();
        game.Start(IPAddress.Loopback, 0);
        try
        {
            var pack = ContentPacker.Pack(new PackOptions
            {
                ContentDir = contentDir,
                OutputDir = Path.Combine(persistentDir, "testcdn"),
                Version = ContentPacker.ContentVersion(contentDir),
                ServerIp = "127.0.0.1:" + game.Port,
                SubChannel = Shell.App.Main.SubChannel,
                Channels = [Shell.App.Main.Channel],
            });
            var cdn = await CdnServer.StartAsync(Path.Combine(persistentDir, "testcdn"), new Uri(ShellConfig.OssPath).Port);
            ShellConfig.ManifestPublicKey = pack.PublicKey;
            return new SampleServers(game, cdn);
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _cdn.DisposeAsync();
        _game.Dispose();
    }
}
