using System.Text.Json;
using System.Text.Json.Serialization;

namespace Packages.Download;

/// <summary>One update attempt, appended as one JSON line to the package's update record.</summary>
public sealed class UpdateRecord
{
    private static readonly object _lock = new();

    public DateTimeOffset Time { get; set; } = DateTimeOffset.UtcNow;

    public string Package { get; set; } = "";

    public string? FromVersion { get; set; }

    public string? ToVersion { get; set; }

    public int FilesPlanned { get; set; }

    public long BytesPlanned { get; set; }

    public int FilesDone { get; set; }

    public long BytesDone { get; set; }

    public Dictionary<string, int> FailuresByHost { get; set; } = [];

    public int HashMismatches { get; set; }

    public long ResumedBytes { get; set; }

    public long DurationMs { get; set; }

    public bool Succeeded { get; set; }

    public string? Error { get; set; }

    /// <summary>Appends the record to a JSON-lines file; a failure to write is returned, never thrown.</summary>
    public string? AppendTo(string path)
    {
        try
        {
            var line = JsonSerializer.Serialize(this, RecordJson.Default.UpdateRecord) + "\n";
            lock (_lock)
            {
                File.AppendAllText(path, line);
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }
}
