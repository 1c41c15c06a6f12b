using System.Text.Json;

namespace Desktop;

/// <summary>
/// The build's settings file ("shell.json" in the program's data folder, or --config): the CDN base
/// address, the manifest signing key and the scripts' time limit. Command-line options win over it.
/// </summary>
public sealed class ShellConfigFile
{
    public string? OssPath { get; set; }

    public string? ManifestPublicKey { get; set; }

    /// <summary>A second CDN tried for files the main one fails to serve.</summary>
    public string? FallbackOssPath { get; set; }

    /// <summary>Seconds a call into the scripts may run before it is stopped (0: no limit; default 5).</summary>
    public double? ScriptTimeLimit { get; set; }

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
