using DevServer.Cdn;
using Packer;

namespace PlayerBuild.Tests;

/// <summary>
/// The development CDN on loopback serving a second version of the sample's content: one script
/// changed, packed and signed with the development key the builds were published with, so a build
/// that starts on its built-in copy has something to download.
/// </summary>
internal sealed class SecondVersionCdn : IAsyncDisposable
{
    public const string Version = "second-version";

    private readonly string _folder;
    private CdnServer? _server;

    private SecondVersionCdn(string folder) => _folder = folder;

    public string BaseUrl => _server!.BaseUrl;

    public static async Task<SecondVersionCdn> StartAsync(string repository)
    {
        var folder = Directory.CreateTempSubdirectory("gameshell-cdn-").FullName;
        var content = Path.Combine(folder, "content");
        CopyFolder(Path.Combine(repository, "content"), content);
        File.AppendAllText(Path.Combine(content, "Assets", "Art", "_Lua", "UI", "FirstScreen.lua"), "\n-- second version\n");
        var cdnRoot = Path.Combine(folder, "cdn");
        ContentPacker.Pack(new PackOptions { ContentDir = content, OutputDir = cdnRoot, Version = Version });
        var cdn = new SecondVersionCdn(folder) { _server = await CdnServer.StartAsync(cdnRoot) };
        return cdn;
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
        Directory.Delete(_folder, recursive: true);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
