namespace Engine.Scenes;

/// <summary>
/// Where scene layouts come from: documents registered by name, then "NAME.json" in the scene
/// folders, searched in the order they were added.
/// </summary>
public sealed class SceneCatalog
{
    private readonly Dictionary<string, Func<string>> _documents = new(StringComparer.Ordinal);
    private readonly List<string> _folders = [];

    public void Add(string name, string json) => _documents[name] = () => json;

    public void Add(string name, Func<string> source) => _documents[name] = source;

    public void AddFolder(string folder) => _folders.Add(folder);

    /// <summary>The layout document of a scene, or null when no source has it.</summary>
    public string? Find(string name)
    {
        if (_documents.TryGetValue(name, out var source))
        {
            return source();
        }
        if (name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal))
        {
            return null;
        }
        foreach (var folder in _folders)
        {
            var path = Path.Combine(folder, name + ".json");
            if (File.Exists(path))
            {
                return File.ReadAllText(path);
            }
        }
        return null;
    }
}
