using System.Text.Json;
using Engine.Assets;
using Engine.Diagnostics;

namespace Shell.Startup;

/// <summary>
/// The list of package files shipped inside the program, with their CRC-32 texts. Stored among the
/// built-in resources as "BuildinFileManifest" (the packer writes it with the built-in copy).
/// </summary>
public sealed class BuildinFileManifest
{
    public const string ResourceName = "BuildinFileManifest";

    private static readonly JsonSerializerOptions _json = new() { IncludeFields = true };

    public List<Element> BuildinFiles = [];

    /// <summary>One shipped file.</summary>
    [Serializable]
    public sealed class Element
    {
        public string PackageName = "";
        public string FileName = "";
        public string FileCRC32 = "";
    }

    /// <summary>The asset from the built-in resources, or null when the program has none (or it cannot be read).</summary>
    public static BuildinFileManifest? Load()
    {
        var text = BuiltinResources.LoadLayout(ResourceName);
        if (text is null)
        {
            return null;
        }
        try
        {
            var manifest = JsonSerializer.Deserialize<BuildinFileManifest>(text, _json);
            if (manifest is not null)
            {
                manifest.BuildinFiles ??= [];
                manifest.BuildinFiles.RemoveAll(e => e is null);
            }
            return manifest;
        }
        catch (JsonException ex)
        {
            Log.Error(ResourceName + " cannot be read, so no file counts as shipped: " + ex.Message);
            return null;
        }
    }
}
