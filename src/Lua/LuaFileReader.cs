using System.Collections.Concurrent;
using Engine.Diagnostics;

namespace Lua;

/// <summary>
/// Reads script code for the states: the entry script, every <c>require</c>, <c>dofile</c> and
/// <c>loadfile</c>, and the layer's own start-up scripts. Two modes:
/// <list type="bullet">
/// <item><see cref="LuaFileMode.PlainFiles"/>: a file name ("Init.lua", "UI/Login.lua") is a path
/// under <see cref="Root"/> (".lua" added when missing).</item>
/// <item><see cref="LuaFileMode.CodeMap"/>: the name is cut before its last "." ("Init.lua" →
/// "Init", "UI/Login.lua" → "UI/Login") and looked up in the code map; a missing or empty entry
/// logs an error naming the key and reads as not found.</item>
/// </list>
/// A module name becomes a file name with dots as folders (<see cref="ModuleFileName"/>). The
/// layer's own scripts fall back to the copies built into the layer when the mode's source lacks them.
/// </summary>
public sealed class LuaFileReader
{
    private readonly ConcurrentDictionary<string, byte[]?> _codeMap = new(StringComparer.Ordinal);

    /// <summary>The reader the shell configures before it creates a state.</summary>
    public static LuaFileReader Instance { get; } = new();

    public LuaFileMode Mode { get; set; } = LuaFileMode.PlainFiles;

    /// <summary>The folder of plain-file mode.</summary>
    public string Root { get; set; } = "";

    /// <summary>Entries in the code map.</summary>
    public int CodeCount => _codeMap.Count;

    /// <summary>Adds code under a key of the code map ("UI/Login"); a later entry with the same key replaces it. Null or empty code reads as missing.</summary>
    public void AddCode(string key, byte[]? code)
    {
        ArgumentNullException.ThrowIfNull(key);
        _codeMap[key] = code;
    }

    /// <summary>Empties the code map.</summary>
    public void ClearCode() => _codeMap.Clear();

    /// <summary>The file name of a module: dots become folders and ".lua" is added ("UI.Login" → "UI/Login.lua").</summary>
    public static string ModuleFileName(string module)
    {
        ArgumentNullException.ThrowIfNull(module);
        return module.Replace('.', '/') + ".lua";
    }

    /// <summary>The code-map key of a file name: the name cut before its last "." (the whole name when it has none).</summary>
    public static string CodeKey(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var dot = fileName.LastIndexOf('.');
        return dot < 0 ? fileName : fileName[..dot];
    }

    /// <summary>The code of a script, or null when it is not found (code-map mode logs the missing key).</summary>
    public byte[]? ReadFile(string fileName) => Read(fileName, logMissing: true);

    /// <summary>A start-up script of the layer: the mode's source first, then the copy built into the layer.</summary>
    internal byte[] ReadLayerScript(string fileName)
    {
        return Read(fileName, logMissing: false) ?? BuiltIn(fileName)
            ?? throw new FileNotFoundException("the layer's script " + fileName + " is missing");
    }

    /// <summary>
    /// A data file that travels with the scripts (a descriptor set, say): in code-map mode the entry
    /// under exactly that name, in plain-file mode the file of that name under the root. Names that
    /// would leave the script folder read as missing.
    /// </summary>
    public byte[]? ReadData(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Mode == LuaFileMode.CodeMap)
        {
            return _codeMap.TryGetValue(name, out var code) && code is { Length: > 0 } ? code : null;
        }
        if (Path.IsPathRooted(name) || name.Split('/', '\\').Contains(".."))
        {
            return null;
        }
        var path = Path.Combine(Root, name);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    private byte[]? Read(string fileName, bool logMissing)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (Mode == LuaFileMode.CodeMap)
        {
            var key = CodeKey(fileName);
            if (_codeMap.TryGetValue(key, out var code) && code is { Length: > 0 })
            {
                return code;
            }
            if (logMissing)
            {
                Log.Error("Lua script code not found for key '" + key + "'");
            }
            return null;
        }
        var relative = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        var path = Path.Combine(Root, relative);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    private static byte[]? BuiltIn(string fileName)
    {
        var name = "Lua.Scripts." + fileName.Replace('/', '.');
        using var stream = typeof(LuaFileReader).Assembly.GetManifestResourceStream(name);
        if (stream is null)
        {
            return null;
        }
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
