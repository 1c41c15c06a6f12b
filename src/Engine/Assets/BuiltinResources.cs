using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// The resources shipped inside the program (DataPath/Resources): layout templates as NAME.json,
/// pictures as NAME.png (with an optional NAME.sprite.json giving a nine-slice border and pixels per
/// unit), fonts as NAME.ttf, sounds as NAME.wav, NAME.ogg or NAME.mp3. Names are paths under that
/// folder without the extension; they never leave it. Loaded pictures, fonts and sounds are kept
/// for the life of the process.
/// </summary>
public static class BuiltinResources
{
    private static readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);
    private static readonly string[] _audioExtensions = [".wav", ".ogg", ".mp3"];
    private static string? _root;

    /// <summary>The folder read from: the running engine's DataPath/Resources unless set (see <see cref="ResetRoot"/>).</summary>
    public static string Root
    {
        get => _root ?? Path.Combine(EngineRuntime.CurrentOrNull?.Options.DataPath ?? Path.Combine(AppContext.BaseDirectory, "Data"), "Resources");
        set => _root = value;
    }

    /// <summary>Goes back to reading the running engine's DataPath/Resources.</summary>
    public static void ResetRoot() => _root = null;

    /// <summary>The text of a template layout, or null when there is none of that name.</summary>
    public static string? LoadLayout(string name)
    {
        var path = PathOf(name, ".json");
        return path is not null && File.Exists(path) ? File.ReadAllText(path) : null;
    }

    /// <summary>Builds a template by name under parent (or as a root) and returns its first object; null when missing.</summary>
    public static SceneObject? Instantiate(string name, Transform? parent = null)
    {
        var json = LoadLayout(name);
        if (json is null)
        {
            Log.Error("built-in resource '" + name + "' not found in " + Root);
            return null;
        }
        var built = LayoutReader.Build(json, parent, "built-in resource " + name);
        return built.Count > 0 ? built[0] : null;
    }

    public static Texture? LoadTexture(string name)
    {
        var path = PathOf(name, ".png");
        if (path is null || !File.Exists(path))
        {
            return null;
        }
        return Cached(path, () => Texture.Load(path, name));
    }

    public static Sprite? LoadSprite(string name)
    {
        var path = PathOf(name, ".png");
        if (path is null || !File.Exists(path))
        {
            return null;
        }
        return Cached(path + "#sprite", () =>
        {
            var texture = LoadTexture(name)!;
            var border = Vector4.Zero;
            var ppu = 100f;
            var meta = Path.ChangeExtension(path, ".sprite.json");
            if (File.Exists(meta))
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(meta));
                    if (doc.RootElement.TryGetProperty("border", out var b) && b.GetArrayLength() == 4)
                    {
                        border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
                    }
                    if (doc.RootElement.TryGetProperty("pixelsPerUnit", out var p))
                    {
                        ppu = p.GetSingle();
                    }
                }
                catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
                {
                    Log.Warning("sprite settings " + meta + " ignored: " + ex.Message);
                }
            }
            return new Sprite(texture, null, border, ppu, name);
        });
    }

    /// <summary>"Fonts/Default" is the program's default font; other names are NAME.ttf files here.</summary>
    public static Font? LoadFont(string name)
    {
        if (name is "Fonts/Default" or "Default")
        {
            return Font.Default;
        }
        var path = PathOf(name, ".ttf");
        if (path is null || !File.Exists(path))
        {
            return null;
        }
        return Cached(path, () =>
        {
            var f = new Font(Path.GetFileNameWithoutExtension(path), FontFace.Load(path)) { Address = name };
            f.Fallbacks.Add(Font.Default);
            return f;
        });
    }

    /// <summary>NAME.wav, NAME.ogg or NAME.mp3, the first that exists; a destroyed clip is loaded again.</summary>
    public static Audio.AudioClip? LoadAudioClip(string name)
    {
        foreach (var extension in _audioExtensions)
        {
            var path = PathOf(name, extension);
            if (path is null || !File.Exists(path))
            {
                continue;
            }
            if (_cache.TryGetValue(path, out var v) && v is Audio.AudioClip { IsDestroyed: false } known)
            {
                return known;
            }
            var clip = Audio.AudioClip.Load(path, name);
            _cache[path] = clip;
            return clip;
        }
        return null;
    }

    /// <summary>Loads an asset of a type by name, or null (the layout loader's way in).</summary>
    public static object? Load(string name, Type type)
    {
        if (type == typeof(Sprite))
        {
            return LoadSprite(name);
        }
        if (type == typeof(Texture))
        {
            return LoadTexture(name);
        }
        if (type == typeof(Font))
        {
            return LoadFont(name);
        }
        if (type == typeof(Audio.AudioClip))
        {
            return LoadAudioClip(name);
        }
        return null;
    }

    /// <summary>Forgets loaded pictures and fonts (tests that swap the folder).</summary>
    public static void ClearCache() => _cache.Clear();

    internal static IEnumerable<string> FontFolders()
    {
        string dir;
        try
        {
            dir = Path.Combine(Root, "Fonts");
        }
        catch (InvalidOperationException)
        {
            return [];
        }
        return Directory.Exists(dir) ? [dir] : [];
    }

    /// <summary>The file for a name, or null when the name would leave the resources folder.</summary>
    private static string? PathOf(string name, string extension)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.Contains('\\') || name.Contains('\0'))
        {
            return null;
        }
        var root = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(root, name + extension));
        // GetFullPath gives the platform's separators ('\\' on Windows) and has resolved any "..".
        return full.StartsWith(root.TrimEnd('/', '\\') + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private static T Cached<T>(string key, Func<T> load) where T : class
    {
        if (_cache.TryGetValue(key, out var v) && v is T t)
        {
            return t;
        }
        t = load();
        _cache[key] = t;
        return t;
    }
}
