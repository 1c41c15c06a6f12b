using System.Text.Json;
using Packages.Manifest;
using Packages.Tests.Support;
using Packer;

namespace Packages.Tests;

/// <summary>The packer's CDN layout, determinism, built-in copy and proto compilation.</summary>
public sealed class PackerTests : IDisposable
{
    private readonly TempDir _dir = new("packer");
    private readonly SampleContent _content;

    public PackerTests() => _content = new SampleContent(_dir.Sub("content"));

    public void Dispose() => _dir.Dispose();

    private PackResult Pack(string version, string? builtin = null, IReadOnlyList<GroupRule>? rules = null) => ContentPacker.Pack(new PackOptions
    {
        ContentDir = _content.Root,
        OutputDir = Path.Combine(_dir.Path, "cdn"),
        Version = version,
        PrivateKeyPath = KeyPath(),
        BuiltinDir = builtin,
        GroupRules = rules ?? [],
        ServerIp = "127.0.0.1:7777",
    });

    private string KeyPath()
    {
        var path = Path.Combine(_dir.Path, "sign.key");
        if (!File.Exists(path))
        {
            ManifestSigning.EnsureKeyFile(path);
        }
        return path;
    }

    [Fact]
    public void The_output_follows_the_cdn_layout_and_the_manifest_verifies()
    {
        var r = Pack("1.0");
        var cdn = Path.Combine(_dir.Path, "cdn");
        var pkg = Path.Combine(cdn, "rlm07", "Android");
        Assert.Equal("1.0", File.ReadAllText(Path.Combine(pkg, "DefaultPackage.version")).Trim());
        var json = File.ReadAllBytes(Path.Combine(pkg, "DefaultPackage_1.0.json"));
        ManifestSigning.Verify(r.PublicKey, json, File.ReadAllBytes(Path.Combine(pkg, "DefaultPackage_1.0.sig")));
        var m = PackageManifest.Parse(json);
        Assert.All(m.Bundles, b => Assert.Equal(b.Size, new FileInfo(Path.Combine(pkg, b.FileName)).Length));
        Assert.Equal(6, m.Bundles.Count);
        Assert.Equal("Assets/Art/_Lua", m.FindBundle(SampleContent.InitLua)!.Name);
        Assert.Equal("""[{"id":1,"word":"bad"}]""", File.ReadAllText(Path.Combine(cdn, "rlm07", "AndroidSensitiveWord", "SensitiveWord.json")));

        // A server list for every edition's channel: quick, the rlm07 editions, velmora.
        Assert.Equal(["qk_brumo0.1.txt", "rlm07.txt", "velmora.txt"],
            Directory.GetFiles(Path.Combine(cdn, "ServerPathJson")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        using var servers = JsonDocument.Parse(File.ReadAllText(Path.Combine(cdn, "ServerPathJson", "qk_brumo0.1.txt")));
        var android = servers.RootElement.EnumerateArray().Single(e => e.GetProperty("Platform").GetString() == "Android");
        Assert.Equal("127.0.0.1:7777", android.GetProperty("ServerIp").GetString());
        Assert.Equal(["Platform", "ServerIp", "ServerType", "IsOpenHotfix", "TexNum", "UseTex"], android.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void A_second_run_with_one_changed_file_changes_only_that_files_bundle()
    {
        var v1 = Pack("1");
        var before = ContentPacker.ContentVersion(_content.Root);
        Assert.Equal(before, ContentPacker.ContentVersion(_content.Root));
        _content.Write(SampleContent.Click, SampleContent.Bytes(2100, 9));
        Assert.NotEqual(before, ContentPacker.ContentVersion(_content.Root));
        Assert.True(PackageManifest.IsValidVersion(before));
        var v2 = Pack("2");

        Assert.Equal(1, v2.BundlesWritten);
        var diff = v1.Manifest.Bundles.Zip(v2.Manifest.Bundles).Where(p => p.First.FileName != p.Second.FileName).ToList();
        Assert.Single(diff);
        Assert.Equal("Assets/Art/Audio", diff[0].Second.Name);
        Assert.Equal(v1.Manifest.Assets.Select(a => (a.Address, a.Bundle)), v2.Manifest.Assets.Select(a => (a.Address, a.Bundle)));
        var t1 = File.ReadAllText(Path.Combine(v1.PackageDir, "DefaultPackage_1.json"));
        var t2 = File.ReadAllText(Path.Combine(v2.PackageDir, "DefaultPackage_2.json"));
        var changedLines = t1.Split('\n').Zip(t2.Split('\n')).Count(p => p.First != p.Second);
        // The version, the publish sequence, and the file name, size, CRC and SHA of one bundle.
        Assert.Equal(6, changedLines);
    }

    [Fact]
    public void The_builtin_copy_ships_the_files_with_their_crcs()
    {
        var builtin = _dir.Sub("builtin");
        var r = Pack("3", builtin);
        var shipped = Path.Combine(builtin, "StreamingAssets", "Bundles", "DefaultPackage");
        Assert.True(File.Exists(Path.Combine(shipped, "DefaultPackage_3.json")));
        Assert.True(File.Exists(Path.Combine(builtin, "StreamingAssets", "SensitiveWord", "SensitiveWord.json")));
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(builtin, "Resources", "BuildinFileManifest.json")));
        var elements = doc.RootElement.GetProperty("BuildinFiles").EnumerateArray()
            .Select(e => (e.GetProperty("PackageName").GetString()!, e.GetProperty("FileName").GetString()!, e.GetProperty("FileCRC32").GetString()!)).ToList();
        Assert.Equal(r.Manifest.Bundles.Select(b => ("DefaultPackage", b.FileName, b.Crc32)), elements);
        Assert.All(r.Manifest.Bundles, b => Assert.True(File.Exists(Path.Combine(shipped, b.FileName))));
    }

    [Fact]
    public void Grouping_rules_and_proto_files()
    {
        _content.Write("Assets/Art/Proto/game.proto", "syntax = \"proto3\";\npackage game;\nmessage Ping { int32 id = 1; }\n");
        var r = Pack("4", rules: [new GroupRule("Assets/Art/_Lua/", "lua"), new GroupRule("Assets/Art/Proto/", "proto")]);

        Assert.Equal("lua", r.Manifest.FindBundle(SampleContent.LoginLua)!.Name);
        Assert.Equal("lua", r.Manifest.FindBundle(SampleContent.InitLua)!.Name);
        var proto = r.Manifest.FindBundle("Assets/Art/Proto/game.pb")!;
        Assert.Equal("proto", proto.Name);
        var reader = Packages.Bundles.BundleFile.Open(File.ReadAllBytes(Path.Combine(r.PackageDir, proto.FileName)));
        var set = reader.Read("Assets/Art/Proto/game.pb")!;
        // A FileDescriptorSet: field 1 (file), holding the file name and the message name.
        Assert.Equal(0x0A, set[0]);
        var text = System.Text.Encoding.ASCII.GetString(set);
        Assert.Contains("game.proto", text);
        Assert.Contains("Ping", text);
    }

    [Fact]
    public void An_explicit_key_file_that_does_not_exist_is_an_error()
    {
        var ex = Assert.Throws<FileNotFoundException>(() => ContentPacker.Pack(new PackOptions
        {
            ContentDir = _content.Root,
            OutputDir = Path.Combine(_dir.Path, "cdn"),
            Version = "1",
            PrivateKeyPath = Path.Combine(_dir.Path, "missing.key"),
        }));
        Assert.Contains("missing.key", ex.Message);
        Assert.Throws<ArgumentException>(() => Pack("../1"));
    }
}
