using System.CommandLine;
using DevServer.Cdn;

var root = new Option<DirectoryInfo>("--root") { Description = "the packer output folder to serve", Required = true };
var port = new Option<int>("--port") { Description = "the loopback port (0 takes a free one)", DefaultValueFactory = _ => 8080 };
var command = new RootCommand("Development CDN: serves a packer output folder on 127.0.0.1.") { root, port };
command.SetAction(async (parse, ct) =>
{
    var dir = parse.GetValue(root)!;
    if (!dir.Exists)
    {
        Console.Error.WriteLine("the folder " + dir.FullName + " does not exist");
        return 2;
    }
    await using var cdn = await CdnServer.StartAsync(dir.FullName, parse.GetValue(port), ct);
    Console.WriteLine("serving " + dir.FullName + " at " + cdn.BaseUrl + " (Ctrl+C stops)");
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
