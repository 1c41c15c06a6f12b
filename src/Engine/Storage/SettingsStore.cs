using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Diagnostics;

namespace Engine.Storage;

/// <summary>
/// Persistent key-value settings (ints, floats, strings) in one JSON file. Writes replace the
/// file atomically (temporary file, then rename), so a crash leaves the old or the new file, never
/// half of one. A file that cannot be read is reported, kept aside as ".bad", and replaced.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, JsonNode> _values = new(StringComparer.Ordinal);
    private static readonly JsonSerializerOptions _indented = new() { WriteIndented = true };

    public SettingsStore(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    /// <summary>True when values changed since the last save.</summary>
    public bool IsDirty { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<int>(out var i) ? i : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        _values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<double>(out var d) ? (float)d : fallback;

    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : fallback;

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        _values.Clear();
        IsDirty = true;
    }

    /// <summary>Writes the file now if anything changed.</summary>
    public void Save()
    {
        if (!IsDirty)
        {
            return;
        }
        var doc = new JsonObject();
        foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            doc[k] = v.DeepClone();
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        Directory.CreateDirectory(dir);
        var temp = FilePath + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(doc.ToJsonString(_indented));
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            IsDirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("settings could not be saved to " + FilePath + ": " + ex.Message);
        }
    }

    private void Set(string key, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        IsDirty = true;
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(FilePath, Encoding.UTF8));
            if (node is not JsonObject obj)
            {
                throw new JsonException("the top level is not an object");
            }
            foreach (var (k, v) in obj)
            {
                if (v is JsonValue jv && (jv.TryGetValue<string>(out _) || jv.TryGetValue<double>(out _)))
                {
                    _values[k] = jv.DeepClone();
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or DecoderFallbackException or InvalidOperationException)
        {
            var aside = FilePath + ".bad";
            Log.Warning("settings file " + FilePath + " is damaged (" + ex.Message + "); it was moved to " + aside + " and settings start empty");
            try
            {
                File.Move(FilePath, aside, overwrite: true);
            }
            catch (IOException)
            {
            }
            _values.Clear();
            IsDirty = true;
        }
    }

    public override string ToString() => FilePath + " (" + _values.Count.ToString(CultureInfo.InvariantCulture) + " keys)";
}
