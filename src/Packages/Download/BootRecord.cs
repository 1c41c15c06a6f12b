using System.Text.Json;
using System.Text.Json.Serialization;

namespace Packages.Download;

/// <summary>
/// How one start of a package version's scripts ended, appended as one JSON line to the package's
/// update record beside the update attempts ("Kind": "boot"). A version whose scripts failed before
/// their start returned is bad until a later start of it succeeds.
/// </summary>
public sealed class BootRecord
{
    public const string KindName = "boot";

    private static readonly object _lock = new();

    public string Kind { get; set; } = KindName;

    public DateTimeOffset Time { get; set; } = DateTimeOffset.UtcNow;

    public string Package { get; set; } = "";

    public string Version { get; set; } = "";

    /// <summary>True when the scripts' start returned; false when they failed before it did.</summary>
    public bool Started { get; set; }

    /// <summary>Why the start failed.</summary>
    public string? Error { get; set; }

    /// <summary>Appends the record to the JSON-lines file; a failure to write is returned, never thrown.</summary>
    public string? AppendTo(string path)
    {
        try
        {
            var line = JsonSerializer.Serialize(this, RecordJson.Default.BootRecord) + "\n";
            lock (_lock)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.AppendAllText(path, line);
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }

    /// <summary>The boot records of a package in an update record, oldest first; lines of other kinds and damaged lines are skipped.</summary>
    public static List<BootRecord> ReadAll(string path, string package)
    {
        var list = new List<BootRecord>();
        string[] lines;
        try
        {
            lines = File.Exists(path) ? File.ReadAllLines(path) : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return list;
        }
        foreach (var line in lines)
        {
            if (!line.Contains("\"Kind\":\"" + KindName + "\"", StringComparison.Ordinal))
            {
                continue;
            }
            try
            {
                if (JsonSerializer.Deserialize(line, RecordJson.Default.BootRecord) is { Kind: KindName } r && r.Package == package && r.Version.Length > 0)
                {
                    list.Add(r);
                }
            }
            catch (JsonException)
            {
                // A line cut by a crash tells nothing; the others still do.
            }
        }
        return list;
    }
}
