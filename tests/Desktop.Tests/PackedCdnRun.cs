using System.Text.Json;
using DevServer.Cdn;
using Packer;
using Packages.Manifest;

namespace Desktop.Tests;

/// <summary>
/// The program in child processes (the build's CDN address is read once per process) against the
/// development CDN on loopback, which serves versions packed from a copy of the content as a test
/// needs them, signed with a key of the run's own.
/// </summary>
internal sealed class PackedCdnRun : IAsyncDisposable
{
    private CdnServer? _cdn;

    public DesktopRun Run { get; } = new();

    public string CdnRoot => Path.Combine(Run.Folder, "cdn");

    public string PackageDir => Path.Combine(CdnRoot, Shell.App.Main.SubChannel, "Android");

    public string KeyPath => Path.Combine(Run.Folder, "sign.key");

    private string ConfigPath => Path.Combine(Run.Folder, "shell.json");

    public async Task StartAsync()
    {
        Directory.CreateDirectory(CdnRoot);
        _cdn = await CdnServer.StartAsync(CdnRoot);
    }

    public async ValueTask DisposeAsync()
    {
        if (_cdn is not null)
        {
            await _cdn.DisposeAsync();
        }
        Run.Dispose();
    }

    /// <summary>Packs the content copy as the version, and points the program's settings at the CDN and the key.</summary>
    public PackResult Pack(string version)
    {
        ManifestSigning.EnsureKeyFile(KeyPath);
        var pack = ContentPacker.Pack(new PackOptions
        {
            ContentDir = Run.Content,
            OutputDir = CdnRoot,
            Version = version,
            PrivateKeyPath = KeyPath,
            SubChannel = Shell.App.Main.SubChannel,
            Channels = [Shell.App.Main.Channel],
        });
        File.WriteAllText(ConfigPath, JsonSerializer.Serialize(new { ossPath = _cdn!.BaseUrl, manifestPublicKey = pack.PublicKey }));
        return pack;
    }

    /// <summary>Runs the program until a line with the text is printed, then asks it to quit and returns what it printed.</summary>
    public List<string> Start(string until) => ProgramProcess.RunUntil(
        ["--headless", "--config", ConfigPath, "--persistent-data", Run.Persistent, "--sdk", "privacy=agree,login=auto"], until);
}
