using System.Text.Json;

namespace Desktop;

/// <summary>
/// The build's settings file ("shell.json" in the program's data folder, or --config): the CDN base
/// address, the manifest signing key, the scripts' time limit, and what the build that wrote it
/// was made for (players or development, its window, its version). Command-line options win over it.
/// </summary>
public sealed class ShellConfigFile
{
    public string? OssPath { get; set; }

    public string? ManifestPublicKey { get; set; }

    /// <summary>A second CDN tried for files the main one fails to serve.</summary>
    public string? FallbackOssPath { get; set; }

    /// <summary>Seconds a call into the scripts may run before it is stopped (0: no limit; default 5).</summary>
    public double? ScriptTimeLimit { get; set; }

    /// <summary>
    /// False in a player's build: the options that work beside the source (development mode, the
    /// overlay, a content folder) are refused. Absent, as in a checkout's run, they are allowed.
    /// </summary>
    public bool? DevelopmentBuild { get; set; }

    /// <summary>True when the build was made with the development CDN's address and key, not a real CDN's.</summary>
    public bool? DevelopmentCdn { get; set; }

    public string? WindowTitle { get; set; }

    /// <summary>A PNG for the window's icon, relative to the program's folder.</summary>
    public string? WindowIcon { get; set; }

    /// <summary>The program's version as the build was given it.</summary>
    public string? Version { get; set; }

    /// <summary>Whether these settings mark a player's build.</summary>
    public bool PlayerBuild => DevelopmentBuild == false;

    private static readonly JsonSerializerOptions _options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads the file; a missing file gives empty settings, a broken or unreadable one an error naming it.</summary>
    public static ShellConfigFile Load(string path)
    {
        if (!File.Exists(path))
        {
            return new ShellConfigFile();
        }
        try
        {
            return JsonSerializer.Deserialize<ShellConfigFile>(File.ReadAllText(path), _options) ?? new ShellConfigFile();
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("settings file " + path + " is not valid JSON: " + ex.Message, ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException("settings file " + path + " cannot be read: " + ex.Message, ex);
        }
    }
}
