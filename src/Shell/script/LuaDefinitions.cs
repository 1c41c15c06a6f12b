using System.Globalization;
using System.Text;

namespace Shell.Script;

/// <summary>
/// Definition files for the Lua language server (<c>---@meta</c>), written from
/// <see cref="ScriptSurface"/> and <see cref="ScriptGlobals"/>: classes with their fields and
/// methods, every overload, enumerations with their values, the globals a game defines and the
/// Lua layer's functions. The content folder's ".luarc.json" points the editor at the folder.
/// </summary>
public static class LuaDefinitions
{
    /// <summary>The folder under the content folder that holds the files.</summary>
    public const string Folder = "types";

    private const string Header = "---@meta\n-- Written by tools/SurfaceDoc from the shell's export list; do not edit.\n";

    private static readonly HashSet<string> _keywords =
    [
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    ];

    /// <summary>The ".luarc.json" of the content folder: LuaJIT, the scripts' module path and the definitions.</summary>
    public const string LuaRc = """
        {
          "runtime.version": "LuaJIT",
          "runtime.path": ["Assets/Art/_Lua/?.lua"],
          "workspace.library": ["types"]
        }

        """;

    /// <summary>The files by name: "classes.lua", "enums.lua", "globals.lua".</summary>
    public static IReadOnlyDictionary<string, string> Files(ScriptSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        var classes = new StringBuilder(Header);
        var enums = new StringBuilder(Header);
        foreach (var cls in surface.Classes)
        {
            if (cls.IsEnum)
            {
                Enum(enums, cls);
            }
            else
            {
                Class(classes, cls);
            }
        }
        return new Dictionary<string, string>
        {
            ["classes.lua"] = classes.ToString(),
            ["enums.lua"] = enums.ToString(),
            ["globals.lua"] = Globals(surface),
        };
    }

    private static void Enum(StringBuilder sb, ScriptSurface.Class cls)
    {
        sb.Append("\n---@enum ").Append(cls.Path).Append('\n').Append(cls.Path).Append(" = {\n");
        foreach (var (name, value) in cls.Values!)
        {
            sb.Append("  ").Append(name).Append(" = ").Append(value.ToString("R", CultureInfo.InvariantCulture)).Append(",\n");
        }
        sb.Append("}\n");
    }

    private static void Class(StringBuilder sb, ScriptSurface.Class cls)
    {
        // A class registered only as the base of exported ones has no global table.
        var table = cls.IsGlobal ? cls.Path : "local_" + cls.Path.Replace('.', '_');
        sb.Append("\n---@class ").Append(cls.Path);
        if (cls.Base is not null)
        {
            sb.Append(": ").Append(cls.Base);
        }
        sb.Append('\n');
        foreach (var m in cls.Members.Where(m => !m.IsMethod))
        {
            sb.Append("---@field ").Append(m.Name).Append(' ').Append(m.ValueType);
            var notes = Join(m.IsStatic ? "static" : null, Join(m.ReadOnly ? "read-only" : null, m.Note));
            if (notes is not null)
            {
                sb.Append(" ").Append(notes);
            }
            sb.Append('\n');
        }
        foreach (var m in cls.Members.Where(m => m.IsMethod && m.IsOperator))
        {
            foreach (var s in m.Overloads)
            {
                // The language server writes an operator from the left operand, which is the class.
                if (m.Name == "op_UnaryNegation")
                {
                    sb.Append("---@operator unm: ").Append(s.Returns[0]).Append('\n');
                }
                else if (Operator(m.Name) is { } op && s.Parameters[0].Type == cls.Path)
                {
                    sb.Append("---@operator ").Append(op).Append('(').Append(s.Parameters[1].Type).Append("): ").Append(s.Returns[0]).Append('\n');
                }
            }
        }
        if (cls.Members.FirstOrDefault(m => m.Name == "get_Item") is { } indexer)
        {
            sb.Append("---@field [").Append(indexer.Overloads[0].Parameters[0].Type).Append("] ").Append(indexer.Overloads[0].Returns[0]).Append('\n');
        }
        foreach (var s in cls.Constructors)
        {
            sb.Append("---@overload ").Append(FunctionType(s, null)).Append('\n');
        }
        sb.Append(cls.IsGlobal ? "" : "local ").Append(table).Append(" = {}\n");
        if (cls.Constructors.Count > 0)
        {
            Function(sb, table + ".New", cls.Constructors, null, null);
        }
        foreach (var m in cls.Members.Where(m => m.IsMethod && !m.IsOperator && !m.IsIndexer))
        {
            Function(sb, table + (m.IsStatic ? "." : ":") + m.Name, m.Overloads, m.IsStatic ? null : cls.Path, m.Note);
        }
    }

    /// <summary>A function with its first overload as parameters and the others as <c>---@overload</c>s.</summary>
    private static void Function(StringBuilder sb, string name, IReadOnlyList<ScriptSurface.Signature> overloads, string? self, string? note)
    {
        var first = overloads[0];
        sb.Append('\n');
        if (note is not null)
        {
            sb.Append("---").Append(note).Append('\n');
        }
        foreach (var (p, i) in first.Parameters.Select((p, i) => (p, i)))
        {
            sb.Append("---@param ").Append(ParamName(first, i)).Append(p.Optional ? "? " : " ").Append(p.Type);
            if (p.Values is not null)
            {
                sb.Append(' ').Append(p.Values);
            }
            sb.Append('\n');
        }
        foreach (var r in first.Returns)
        {
            sb.Append("---@return ").Append(r).Append('\n');
        }
        foreach (var s in overloads.Skip(1))
        {
            sb.Append("---@overload ").Append(FunctionType(s, self)).Append('\n');
        }
        sb.Append("function ").Append(name).Append('(')
          .Append(string.Join(", ", first.Parameters.Select((_, i) => ParamName(first, i)))).Append(") end\n");
    }

    private static string FunctionType(ScriptSurface.Signature s, string? self)
    {
        var args = s.Parameters.Select((p, i) => ParamName(s, i) + (p.Optional ? "?" : "") + ": " + p.Type);
        if (self is not null)
        {
            args = args.Prepend("self: " + self);
        }
        return "fun(" + string.Join(", ", args) + ")" + (s.Returns.Count == 0 ? "" : ": " + string.Join(", ", s.Returns));
    }

    private static string ParamName(ScriptSurface.Signature s, int i)
    {
        if (s.Variadic && i == s.Parameters.Count - 1)
        {
            return "...";
        }
        var name = s.Parameters[i].Name;
        return _keywords.Contains(name) ? name + "_" : name;
    }

    private static string? Operator(string name) => name switch
    {
        "op_Addition" => "add",
        "op_Subtraction" => "sub",
        "op_Multiply" => "mul",
        "op_Division" => "div",
        "op_Modulus" => "mod",
        _ => null,
    };

    private static string Globals(ScriptSurface surface)
    {
        var sb = new StringBuilder(Header);
        sb.Append("\n-- Namespaces of the exported classes.\n");
        foreach (var ns in Namespaces(surface))
        {
            sb.Append(ns).Append(" = {}\n");
        }
        sb.Append("\n-- Defined by the game's scripts (\"Init.lua\"); the shell calls them.\n");
        foreach (var f in ScriptGlobals.Callbacks.Concat(ScriptGlobals.Optional))
        {
            Global(sb, f);
        }
        sb.Append("\n-- Defined by the Lua layer for every script.\n");
        foreach (var f in ScriptGlobals.Layer)
        {
            Global(sb, f);
        }
        sb.Append("\n---The back key closes the topmost panel on this stack before the game's EscKeyCode runs.\nEscapeStack = {}\n");
        foreach (var f in ScriptGlobals.EscapeStack)
        {
            Global(sb, f with { Name = "EscapeStack." + f.Name });
        }
        sb.Append("\n---@class FrameEventTable\nlocal FrameEventTable = {}\n");
        sb.Append("\n---Calls fn (with obj first when given) at each event until it is removed.\n---@param fn function\n---@param obj any?\nfunction FrameEventTable:Add(fn, obj) end\n");
        sb.Append("\n---@param fn function\n---@param obj any?\nfunction FrameEventTable:Remove(fn, obj) end\n");
        sb.Append("\n---@return integer\nfunction FrameEventTable:Count() end\n");
        foreach (var (name, arguments, summary) in ScriptGlobals.Events)
        {
            sb.Append("\n---").Append(summary).Append(", handlers get (").Append(arguments).Append(")\n---@type FrameEventTable\n").Append(name).Append(" = {}\n");
        }
        return sb.ToString();
    }

    private static void Global(StringBuilder sb, ScriptGlobals.Function f)
    {
        sb.Append("\n---").Append(f.Summary).Append('\n');
        foreach (var (name, type) in f.Parameters)
        {
            sb.Append("---@param ").Append(name).Append(' ').Append(type).Append('\n');
        }
        foreach (var r in f.Returns)
        {
            sb.Append("---@return ").Append(r).Append('\n');
        }
        sb.Append("function ").Append(f.Name).Append('(').Append(string.Join(", ", f.Parameters.Select(p => p.Name))).Append(") end\n");
    }

    /// <summary>The namespace tables the dotted class paths need ("UI", "System", "System.Collections"), outer ones first.</summary>
    internal static IEnumerable<string> Namespaces(ScriptSurface surface)
    {
        var paths = surface.Classes.Where(c => c.IsGlobal).Select(c => c.Path).ToHashSet();
        var spaces = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            var parts = path.Split('.');
            for (var i = 1; i < parts.Length; i++)
            {
                var prefix = string.Join('.', parts[..i]);
                if (!paths.Contains(prefix))
                {
                    spaces.Add(prefix);
                }
            }
        }
        return spaces;
    }

    private static string? Join(string? a, string? b) => a is null ? b : b is null ? a : a + ", " + b;
}
