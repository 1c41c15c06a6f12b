namespace Packer;

/// <summary>What to pack and where. Only <see cref="ContentDir"/>, <see cref="OutputDir"/> and <see cref="Version"/> are required.</summary>
public sealed class PackOptions
{
    /// <summary>The content folder: its "Assets" folder is packed; "SensitiveWord/SensitiveWord.json" and
    /// "ServerPathJson/CHANNEL.txt" are copied when present.</summary>
    public required string ContentDir { get; init; }

    /// <summary>The CDN root the output goes to (the shell's CDN base address serves it).</summary>
    public required string OutputDir { get; init; }

    public required string Version { get; init; }

    public string PackageName { get; init; } = "DefaultPackage";

    public string SubChannel { get; init; } = "rlm07";

    public string Platform { get; init; } = "Android";

    /// <summary>The channels of the shell's editions: "qk_brumo0.1" (quick), "rlm07" (dravik, tolmar, cressa), "velmora".</summary>
    public static IReadOnlyList<string> EditionChannels { get; } = ["qk_brumo0.1", "rlm07", "velmora"];

    /// <summary>Channels that get a server list "ServerPathJson/CHANNEL.txt"; by default every edition's.</summary>
    public IReadOnlyList<string> Channels { get; init; } = EditionChannels;

    /// <summary>The server list to write when the content has none for a channel; null writes one entry per platform for <see cref="ServerIp"/>.</summary>
    public IReadOnlyList<ServerEntry>? ServerList { get; init; }

    /// <summary>The game server address of the default server list.</summary>
    public string ServerIp { get; init; } = "127.0.0.1:9000";

    /// <summary>The Ed25519 private key file; null uses the development key outside the repository, made on first use.</summary>
    public string? PrivateKeyPath { get; init; }

    /// <summary>When set, the built-in copy for the program is written here: StreamingAssets/… and Resources/BuildinFileManifest.json.</summary>
    public string? BuiltinDir { get; init; }

    /// <summary>Which bundles (by bundle name) the built-in copy ships; null ships all.</summary>
    public Func<string, bool>? BuiltinBundles { get; init; }

    public BundleGrouping Grouping { get; init; } = BundleGrouping.Folder;

    /// <summary>Explicit rules, tried in order before <see cref="Grouping"/>.</summary>
    public IReadOnlyList<GroupRule> GroupRules { get; init; } = [];

    /// <summary>The protoc compiler; null looks beside the packer, then on PATH.</summary>
    public string? ProtocPath { get; init; }

    /// <summary>Compression level of the bundles (zstd, 1 to 19).</summary>
    public int CompressionLevel { get; init; } = 6;

    public IProgress<PackProgress>? Progress { get; init; }

    /// <summary>The clock the publish sequence is read from.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
