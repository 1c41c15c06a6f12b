namespace Packages;

/// <summary>What a package needs to run in host mode.</summary>
public sealed class HostModeParameters
{
    /// <summary>Says which files the program ships; null means none.</summary>
    public IBuiltinQueryServices? BuiltinQueryServices { get; init; }

    /// <summary>Gives the CDN addresses of remote files; required.</summary>
    public IRemoteServices? RemoteServices { get; init; }

    /// <summary>Decrypts bundle files; null when the bundles are stored plain.</summary>
    public IDecryptionServices? DecryptionServices { get; init; }

    /// <summary>
    /// Base64 of the raw Ed25519 public key that must have signed every manifest. Without a key no
    /// manifest is trusted, so initialisation and manifest updates fail.
    /// </summary>
    public string ManifestPublicKey { get; init; } = "";

    /// <summary>The folder of the shipped files; defaults to the program's streaming-assets folder.</summary>
    public string? BuiltinRoot { get; init; }

    /// <summary>The folder of the download cache; defaults to a folder under persistent data.</summary>
    public string? CacheRoot { get; init; }
}
