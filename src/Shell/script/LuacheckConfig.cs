using System.Text;

namespace Shell.Script;

/// <summary>
/// The part of the content folder's ".luacheckrc" that declares the shell's globals, written from
/// <see cref="ScriptSurface"/> and <see cref="ScriptGlobals"/>: every class table with the members
/// it really holds (static members, the constructor, nested callback types, a base class's
/// statics), every enumeration with its values, the Lua layer's functions, and the functions a
/// game defines. luacheck then reports a misspelt member of a class or enumeration table
/// (<c>Transform.SetParnet</c>, <c>Ease.OutQuadd</c>) with its file and line. A member of an
/// object is beyond it: luacheck does not know what a call returns.
/// </summary>
public static class LuacheckConfig
{
    public const string FileName = ".luacheckrc";

    public const string Begin = "-- shell globals: written by tools/SurfaceDoc from the export list, do not edit";

    public const string End = "-- end of shell globals";

    /// <summary>A whole file for a content folder that has none: the generated part and room for the game's own settings.</summary>
    public static string NewFile(string generated) => """
        -- luacheck settings of the game's scripts (luacheck Assets/Art/_Lua from this folder).
        std = "luajit"
        max_line_length = false

        """ + Begin + "\n" + generated + End + "\n";

    /// <summary>The generated part: <c>read_globals</c> (class and enumeration tables, the layer's functions) and <c>globals</c> (what a game defines).</summary>
    public static string Generated(ScriptSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        var root = new Node();
        foreach (var cls in surface.Classes.Where(c => c.IsGlobal))
        {
            var node = root.At(cls.Path);
            node.IsTable = true;
            if (cls.IsEnum)
            {
                foreach (var (name, _) in cls.Values!)
                {
                    node.At(name);
                }
                continue;
            }
            for (var c = cls; c is not null; c = c.Base is { } b ? surface.Classes.FirstOrDefault(x => x.Path == b) : null)
            {
                foreach (var m in c.Statics.Where(m => !m.IsOperator))
                {
                    var field = node.At(m.Name);
                    field.Writable |= !m.IsMethod && !m.ReadOnly;
                    // A static value is an object (IResourcesManager.Instance) whose members luacheck cannot know.
                    field.Open |= !m.IsMethod;
                }
                if (c.Constructors.Count > 0)
                {
                    node.At("New");
                }
            }
        }
        foreach (var f in ScriptGlobals.Layer)
        {
            root.At(f.Name);
        }
        var escape = root.At("EscapeStack");
        escape.IsTable = true;
        foreach (var f in ScriptGlobals.EscapeStack)
        {
            escape.At(f.Name);
        }
        foreach (var (name, _, _) in ScriptGlobals.Events)
        {
            var node = root.At(name);
            node.IsTable = true;
            node.At("Add");
            node.At("Remove");
            node.At("Count");
        }
        var sb = new StringBuilder("read_globals = {\n");
        foreach (var (name, node) in root.Children)
        {
            Write(sb, name, node, "  ");
        }
        sb.Append("}\n");
        sb.Append("globals = {\n");
        foreach (var f in ScriptGlobals.Callbacks.Concat(ScriptGlobals.Optional))
        {
            sb.Append("  \"").Append(f.Name).Append("\",\n");
        }
        sb.Append("}\n");
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, string name, Node node, string indent)
    {
        var key = Identifier(name) ? name : "[\"" + name + "\"]";
        if (!node.IsTable && node.Children.Count == 0)
        {
            var options = string.Join(", ", new[] { node.Writable ? "read_only = false" : null, node.Open ? "other_fields = true" : null }.OfType<string>());
            sb.Append(indent).Append(key).Append(options.Length == 0 ? " = {},\n" : " = { " + options + " },\n");
            return;
        }
        sb.Append(indent).Append(key).Append(" = {").Append(node.Writable ? " read_only = false," : "").Append(" fields = {\n");
        foreach (var (child, n) in node.Children)
        {
            Write(sb, child, n, indent + "  ");
        }
        sb.Append(indent).Append("} },\n");
    }

    private static bool Identifier(string s) => s.Length > 0 && (char.IsAsciiLetter(s[0]) || s[0] == '_') && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>The file's text with the part between <see cref="Begin"/> and <see cref="End"/> replaced.</summary>
    public static string ReplaceIn(string file, string generated)
    {
        ArgumentNullException.ThrowIfNull(file);
        var begin = file.IndexOf(Begin, StringComparison.Ordinal);
        var end = file.IndexOf(End, StringComparison.Ordinal);
        if (begin < 0 || end < begin)
        {
            throw new FormatException(FileName + " has no shell globals markers");
        }
        return file[..(begin + Begin.Length)] + "\n" + generated + file[end..];
    }

    private sealed class Node
    {
        public SortedDictionary<string, Node> Children { get; } = new(StringComparer.Ordinal);

        public bool IsTable { get; set; }

        public bool Writable { get; set; }

        public bool Open { get; set; }

        public Node At(string dotted)
        {
            var node = this;
            foreach (var part in dotted.Split('.'))
            {
                if (!node.Children.TryGetValue(part, out var next))
                {
                    node.Children[part] = next = new Node();
                }
                node = next;
            }
            return node;
        }
    }
}
