using System.CommandLine;
using Packer;
using Spectre.Console;

var content = new Option<DirectoryInfo>("--content") { Description = "the content folder (holds Assets/Art/...)", Required = true };
var output = new Option<DirectoryInfo>("--out") { Description = "the CDN root to write", Required = true };
var version = new Option<string>("--package-version", "-v") { Description = "the package version to write", Required = true };
var key = new Option<FileInfo?>("--key") { Description = "the Ed25519 private key file (default: the development key under ~/.config/gameshell/)" };
var builtin = new Option<DirectoryInfo?>("--builtin") { Description = "also write the program's built-in copy here (StreamingAssets/, Resources/)" };
var builtinBundles = new Option<string[]>("--builtin-bundle") { Description = "ship only bundles whose name starts with this (repeatable; default: all)", AllowMultipleArgumentsPerToken = true };
var grouping = new Option<BundleGrouping>("--grouping") { Description = "folder (default), file or topfolder", DefaultValueFactory = _ => BundleGrouping.Folder };
var rules = new Option<string[]>("--group-rule") { Description = "PREFIX=BUNDLE: assets under PREFIX go to BUNDLE (repeatable, tried first)", AllowMultipleArgumentsPerToken = true };
var subChannel = new Option<string>("--sub-channel") { Description = "the package folder under the CDN root: rlm07 (default) for every edition but velmora, which reads velmora", DefaultValueFactory = _ => "rlm07" };
var platform = new Option<string>("--platform") { DefaultValueFactory = _ => "Android" };
var channels = new Option<string[]>("--channel") { Description = "channels that get a server list (repeatable; default: every edition's, " + string.Join(", ", PackOptions.EditionChannels) + ")", DefaultValueFactory = _ => [.. PackOptions.EditionChannels] };
var serverIp = new Option<string>("--server-ip") { Description = "game server address of the generated server list", DefaultValueFactory = _ => "127.0.0.1:9000" };
var protoc = new Option<string?>("--protoc") { Description = "the protoc compiler (default: the one shipped beside the packer)" };

var command = new RootCommand("Packs a content folder into a signed, versioned package laid out for the CDN.")
{
    content, output, version, key, builtin, builtinBundles, grouping, rules, subChannel, platform, channels, serverIp, protoc,
};
command.SetAction(parse =>
{
    var prefixes = parse.GetValue(builtinBundles) ?? [];
    var options = new PackOptions
    {
        ContentDir = parse.GetValue(content)!.FullName,
        OutputDir = parse.GetValue(output)!.FullName,
        Version = parse.GetValue(version)!,
        PrivateKeyPath = parse.GetValue(key)?.FullName,
        BuiltinDir = parse.GetValue(builtin)?.FullName,
        BuiltinBundles = prefixes.Length == 0 ? null : name => prefixes.Any(p => name.StartsWith(p, StringComparison.Ordinal)),
        Grouping = parse.GetValue(grouping),
        GroupRules = (parse.GetValue(rules) ?? []).Select(GroupRule.Parse).ToList(),
        SubChannel = parse.GetValue(subChannel)!,
        Platform = parse.GetValue(platform)!,
        Channels = parse.GetValue(channels)!,
        ServerIp = parse.GetValue(serverIp)!,
        ProtocPath = parse.GetValue(protoc),
    };
    try
    {
        PackResult? result = null;
        AnsiConsole.Progress().Start(ctx =>
        {
            var task = ctx.AddTask("bundles");
            result = ContentPacker.Pack(new PackOptions
            {
                ContentDir = options.ContentDir,
                OutputDir = options.OutputDir,
                Version = options.Version,
                PrivateKeyPath = options.PrivateKeyPath,
                BuiltinDir = options.BuiltinDir,
                BuiltinBundles = options.BuiltinBundles,
                Grouping = options.Grouping,
                GroupRules = options.GroupRules,
                SubChannel = options.SubChannel,
                Platform = options.Platform,
                Channels = options.Channels,
                ServerIp = options.ServerIp,
                ProtocPath = options.ProtocPath,
                Progress = new Progress<PackProgress>(p =>
                {
                    task.MaxValue = Math.Max(1, p.Total);
                    task.Value = p.Done;
                }),
            });
            task.Value = task.MaxValue;
        });
        var r = result!;
        AnsiConsole.MarkupLine("[green]packed[/] " + Markup.Escape(options.Version) + ": " + r.Manifest.Bundles.Count + " bundles (" + r.BundlesWritten + " new), "
            + r.Manifest.Assets.Count + " assets in " + Markup.Escape(r.PackageDir));
        AnsiConsole.MarkupLine("manifest public key: " + Markup.Escape(r.PublicKey));
        return 0;
    }
    catch (Exception ex) when (ex is IOException or ArgumentException or InvalidOperationException or UnauthorizedAccessException or FormatException or Packages.Manifest.ManifestException)
    {
        AnsiConsole.MarkupLine("[red]error:[/] " + Markup.Escape(ex.Message));
        return 1;
    }
});
return command.Parse(args).Invoke();
