namespace Shell.Script;

/// <summary>
/// Every file written from the export list, by path under the repository root, with the text it
/// must have: the guide (its table between markers), the language-server definitions, the content
/// folder's ".luarc.json" and ".luacheckrc" (its shell globals between markers). tools/SurfaceDoc
/// writes them; a test compares them.
/// </summary>
public static class SurfaceFiles
{
    public static readonly string Guide = Path.Combine("docs", "scripting.md");

    public static readonly string Content = "content";

    /// <summary>The files by path relative to <paramref name="root"/>, each with its expected text (files with markers keep what is outside them).</summary>
    public static IReadOnlyDictionary<string, string> Expected(string root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var surface = ScriptSurface.Read();
        var files = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [Guide] = SurfaceTable.ReplaceIn(File.ReadAllText(Path.Combine(root, Guide)), SurfaceTable.Markdown(surface)),
            [Path.Combine(Content, ".luarc.json")] = LuaDefinitions.LuaRc,
        };
        foreach (var (name, text) in LuaDefinitions.Files(surface))
        {
            files[Path.Combine(Content, LuaDefinitions.Folder, name)] = text;
        }
        var rc = Path.Combine(Content, LuacheckConfig.FileName);
        var generated = LuacheckConfig.Generated(surface);
        files[rc] = File.Exists(Path.Combine(root, rc))
            ? LuacheckConfig.ReplaceIn(File.ReadAllText(Path.Combine(root, rc)), generated)
            : LuacheckConfig.NewFile(generated);
        return files;
    }
}
