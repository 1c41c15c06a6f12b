using System.CommandLine;
using System.Net;
using DevServer.Cdn;
using DevServer.Game;

var root = new Option<DirectoryInfo?>("--root") { Description = "the packer output folder to serve as the CDN" };
var port = new Option<int>("--port") { Description = "the CDN's loopback port (0 takes a free one)", DefaultValueFactory = _ => 8080 };
var gamePort = new Option<int?>("--game-port") { Description = "also run the sample game server on this loopback port (0 takes a free one)" };
var command = new RootCommand("Development servers on 127.0.0.1: a CDN for a packer output folder, and the sample game server.") { root, port, gamePort };
command.SetAction(async (parse, ct) =>
{
    var dir = parse.GetValue(root);
    var game = parse.GetValue(gamePort);
    if (dir is null && game is null)
    {
        Console.Error.WriteLine("give --root DIR (the CDN), --game-port N (the game server), or both");
        return 2;
    }
    if (dir is { Exists: false })
    {
        Console.Error.WriteLine("the folder " + dir.FullName + " does not exist");
        return 2;
    }
    using var server = game is null ? null : new GameServer { Log = Console.WriteLine };
    if (server is not null)
    {
        try
        {
            server.Start(IPAddress.Loopback, game!.Value);
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException or InvalidOperationException or IOException)
        {
            Console.Error.WriteLine("the game server could not start on port " + game + ": " + ex.Message);
            return 1;
        }
        Console.WriteLine("game server on 127.0.0.1:" + server.Port + ", JSON over HTTP at " + server.HttpUrl);
    }
    await using var cdn = dir is null ? null : await CdnServer.StartAsync(dir.FullName, parse.GetValue(port), ct);
    if (cdn is not null)
    {
        Console.WriteLine("serving " + dir!.FullName + " at " + cdn.BaseUrl);
    }
    Console.WriteLine("Ctrl+C stops");
    try
    {
        await Task.Delay(Timeout.Infinite, ct);
    }
    catch (OperationCanceledException)
    {
    }
    return 0;
});
return await command.Parse(args).InvokeAsync();
