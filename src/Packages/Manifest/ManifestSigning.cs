using System.Text;
using NSec.Cryptography;

namespace Packages.Manifest;

/// <summary>
/// Ed25519 signatures of manifests. Keys travel as base64 text: the private key file holds the raw
/// 32-byte private key, the public key setting the raw 32-byte public key; a signature file holds
/// the base64 of the 64-byte signature over the exact manifest bytes.
/// </summary>
public static class ManifestSigning
{
    private static readonly SignatureAlgorithm _alg = SignatureAlgorithm.Ed25519;

    /// <summary>Where the development key pair lives when no key file is given (outside any repository).</summary>
    public static string DefaultDevKeyPath
    {
        get
        {
            var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(config))
            {
                config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            }
            return Path.Combine(config, "gameshell", "manifest-signing.key");
        }
    }

    /// <summary>A new key pair: (private key base64, public key base64).</summary>
    public static (string PrivateKey, string PublicKey) CreateKeyPair()
    {
        using var key = Key.Create(_alg, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });
        return (Convert.ToBase64String(key.Export(KeyBlobFormat.RawPrivateKey)), Convert.ToBase64String(key.PublicKey.Export(KeyBlobFormat.RawPublicKey)));
    }

    /// <summary>
    /// Reads the private key file, creating a new pair there first when it does not exist (the
    /// public key goes beside it as "NAME.pub"). Returns the public key (base64).
    /// </summary>
    public static string EnsureKeyFile(string privateKeyPath)
    {
        if (!File.Exists(privateKeyPath))
        {
            var (priv, pub) = CreateKeyPair();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(privateKeyPath))!);
            var tmp = privateKeyPath + ".tmp";
            File.WriteAllText(tmp, priv + "\n");
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            File.Move(tmp, privateKeyPath, overwrite: true);
            File.WriteAllText(privateKeyPath + ".pub", pub + "\n");
            return pub;
        }
        return PublicKeyOf(File.ReadAllText(privateKeyPath).Trim());
    }

    /// <summary>The public key (base64) of a private key (base64).</summary>
    public static string PublicKeyOf(string privateKey)
    {
        using var key = ImportPrivate(privateKey);
        return Convert.ToBase64String(key.PublicKey.Export(KeyBlobFormat.RawPublicKey));
    }

    /// <summary>The signature file text for data.</summary>
    public static string Sign(string privateKey, ReadOnlySpan<byte> data)
    {
        using var key = ImportPrivate(privateKey);
        return Convert.ToBase64String(_alg.Sign(key, data)) + "\n";
    }

    /// <summary>Throws <see cref="ManifestException"/> unless signatureText is a valid signature of data.</summary>
    public static void Verify(string publicKey, ReadOnlySpan<byte> data, ReadOnlySpan<byte> signatureText)
    {
        if (string.IsNullOrWhiteSpace(publicKey))
        {
            throw new ManifestException("no manifest public key is configured, so no manifest can be trusted");
        }
        PublicKey? pub;
        try
        {
            var raw = Convert.FromBase64String(publicKey.Trim());
            if (!PublicKey.TryImport(_alg, raw, KeyBlobFormat.RawPublicKey, out pub) || pub is null)
            {
                throw new ManifestException("the manifest public key setting is not an Ed25519 public key");
            }
        }
        catch (FormatException)
        {
            throw new ManifestException("the manifest public key setting is not base64 text");
        }
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(Encoding.ASCII.GetString(signatureText).Trim());
        }
        catch (FormatException)
        {
            throw new ManifestException("the manifest signature file is not base64 text");
        }
        if (signature.Length != _alg.SignatureSize || !_alg.Verify(pub, data, signature))
        {
            throw new ManifestException("the manifest signature does not verify: the manifest was not signed by the configured key");
        }
    }

    /// <summary>
    /// Loads the crypto library and runs one check that fails (a zero signature), so the first real
    /// check of the process costs no more than any other. Never throws.
    /// </summary>
    public static void WarmUp(string publicKey)
    {
        try
        {
            if (PublicKey.TryImport(_alg, Convert.FromBase64String(publicKey.Trim()), KeyBlobFormat.RawPublicKey, out var pub) && pub is not null)
            {
                _alg.Verify(pub, [], new byte[_alg.SignatureSize]);
            }
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException)
        {
            // A bad key setting is reported by the first real check.
        }
    }

    private static Key ImportPrivate(string privateKey)
    {
        byte[] raw;
        try
        {
            raw = Convert.FromBase64String(privateKey.Trim());
        }
        catch (FormatException ex)
        {
            throw new ManifestException("the private key is not base64 text", ex);
        }
        if (!Key.TryImport(_alg, raw, KeyBlobFormat.RawPrivateKey, out var key, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport }) || key is null)
        {
            throw new ManifestException("the private key is not an Ed25519 private key");
        }
        return key;
    }
}
