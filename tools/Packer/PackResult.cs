using Packages.Manifest;

namespace Packer;

/// <summary>What a pack run produced.</summary>
public sealed class PackResult
{
    public required PackageManifest Manifest { get; init; }

    /// <summary>The folder the package files went to: OUT/SUB-CHANNEL/PLATFORM.</summary>
    public required string PackageDir { get; init; }

    /// <summary>The base64 public key of the key that signed the manifest (the shell's setting).</summary>
    public required string PublicKey { get; init; }

    /// <summary>Bundles written by this run (the others existed already under the same content-hash name).</summary>
    public int BundlesWritten { get; init; }

    /// <summary>The bundle files shipped in the built-in copy (empty without one).</summary>
    public IReadOnlyList<string> BuiltinFiles { get; init; } = [];
}
