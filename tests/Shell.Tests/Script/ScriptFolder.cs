using System.Text;
using Lua;
using Shell.Script;

namespace Shell.Tests.Script;

/// <summary>A throwaway script folder (plain-file mode) or code map, and a started state with the shell's classes.</summary>
internal sealed class ScriptFolder : IDisposable
{
    private ScriptFolder(LuaFileReader reader, string? path)
    {
        Reader = reader;
        Path = path;
    }

    public LuaFileReader Reader { get; }

    public string? Path { get; }

    /// <summary>Scripts as plain files under a temp folder: name → code ("Init.lua" → "...").</summary>
    public static ScriptFolder Files(params (string Name, string Code)[] scripts)
    {
        var path = Directory.CreateTempSubdirectory("lua-scripts-").FullName;
        foreach (var (name, code) in scripts)
        {
            var file = System.IO.Path.Combine(path, name);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
            File.WriteAllText(file, code);
        }
        return new ScriptFolder(new LuaFileReader { Mode = LuaFileMode.PlainFiles, Root = path }, path);
    }

    /// <summary>Scripts in a code map under their keys ("Init" → "...").</summary>
    public static ScriptFolder CodeMap(params (string Key, string Code)[] scripts)
    {
        var reader = new LuaFileReader { Mode = LuaFileMode.CodeMap };
        foreach (var (key, code) in scripts)
        {
            reader.AddCode(key, Encoding.UTF8.GetBytes(code));
        }
        return new ScriptFolder(reader, null);
    }

    /// <summary>A started state on this folder with every exported class registered.</summary>
    public LuaState NewState()
    {
        var state = new LuaState(Reader);
        state.Start();
        ExportedClasses.Register(state);
        return state;
    }

    public void Dispose()
    {
        if (Path is not null)
        {
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
