namespace Shell.App;

/// <summary>
/// Run-time settings of the build that are not constants: the CDN base address, the key that
/// signs the package manifests and the scripts' time limit. They must be set before <see cref="GlobalDefine"/> is first used.
/// </summary>
public static class ShellConfig
{
    private static string _ossPath = "";

    /// <summary>The CDN base address: absolute, ending in "/", HTTPS except on loopback.</summary>
    public static string OssPath
    {
        get => _ossPath;
        set
        {
            if (!TryValidateOssPath(value, out var error))
            {
                throw new ArgumentException(error, nameof(value));
            }
            _ossPath = value;
        }
    }

    private static string _fallbackOssPath = "";

    /// <summary>
    /// A second CDN base address tried for a file whose main address fails; empty means the main
    /// address (both hosts then give the same address).
    /// </summary>
    public static string FallbackOssPath
    {
        get => _fallbackOssPath;
        set
        {
            if (value.Length > 0 && !TryValidateOssPath(value, out var error))
            {
                throw new ArgumentException(error, nameof(value));
            }
            _fallbackOssPath = value;
        }
    }

    /// <summary>The manifest signing key (Ed25519 public key, base64), or empty when unset.</summary>
    public static string ManifestPublicKey { get; set; } = "";

    private static double _scriptTimeLimit = 5;

    /// <summary>
    /// Seconds one call from the shell into the scripts may run before it is stopped with the
    /// error "script ran longer than N s" (0: no limit). Read when the Lua state is created.
    /// </summary>
    public static double ScriptTimeLimit
    {
        get => _scriptTimeLimit;
        set
        {
            if (!double.IsFinite(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a number of seconds, 0 or more (0: no limit)");
            }
            _scriptTimeLimit = value;
        }
    }

    /// <summary>Checks a CDN base address; the error says what to fix.</summary>
    public static bool TryValidateOssPath(string? value, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(value) || !Uri.TryCreate(value, UriKind.Absolute, out var uri))
        {
            error = "the CDN address '" + value + "' is not an absolute address; give one such as https://cdn.example.com/game/";
            return false;
        }
        if (!value.EndsWith('/'))
        {
            error = "the CDN address '" + value + "' must end with \"/\" (try '" + value + "/')";
            return false;
        }
        var https = uri.Scheme == Uri.UriSchemeHttps;
        var loopbackHttp = uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
        if (!https && !loopbackHttp)
        {
            error = "the CDN address '" + value + "' must use https (plain http is accepted only on loopback)";
            return false;
        }
        return true;
    }
}
