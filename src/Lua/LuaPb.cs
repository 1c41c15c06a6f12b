using System.Globalization;
using System.Runtime.CompilerServices;
using Lua.Binding;
using Lua.Protobuf;
using static Lua.Native.LuaNative;

namespace Lua;

/// <summary>
/// The module <c>pb</c>: lua-protobuf's Lua API (<c>pb.load</c>, <c>pb.loadfile</c>,
/// <c>pb.encode</c>, <c>pb.decode</c>, <c>pb.clear</c>, <c>pb.type</c>, <c>pb.types</c>,
/// <c>pb.field</c>, <c>pb.fields</c>, <c>pb.enum</c>, <c>pb.defaults</c>) over the layer's codec
/// (<see cref="PbState"/>, one per Lua state). Lua tables are turned into the codec's value tree
/// by walking the schema, so a map with number keys is a map and a sequence a repeated field.
/// Decoded 64-bit integers are Lua numbers where a double holds them exactly, else strings
/// "#digits" (which encode accepts back, as it accepts plain digit strings); enums decode as names;
/// string and bytes fields are Lua strings of exactly their bytes.
/// </summary>
public static class LuaPb
{
    /// <summary>File name of the module's Lua half, looked up through the state's reader.</summary>
    public const string ScriptFile = "lualayer/pb.lua";

    private const int MaxDepth = 100;
    private const double MaxExact = 9007199254740992d;

    private static readonly ConditionalWeakTable<LuaState, PbState> _schemas = new();

    /// <summary>The codec state behind a Lua state's <c>pb</c>.</summary>
    public static PbState Schema(LuaState state) => _schemas.GetValue(state, static _ => new PbState());

    /// <summary>Opens <c>pb</c> into the state's loaded-modules table (so <c>require "pb"</c> needs no file).</summary>
    public static void Open(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.Start();
        var L = state.Handle;
        var top = lua_gettop(L);
        var code = state.Reader.ReadLayerScript(ScriptFile);
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.TracebackRef);
        if (!LuaStack.LoadBuffer(L, code, "@" + ScriptFile))
        {
            throw state.PopError(L, top);
        }
        lua_createtable(L, 0, 12);
        Add(state, L, "load", Load, 2);
        Add(state, L, "loadfile", LoadFile, 2);
        Add(state, L, "encode", Encode, 1);
        Add(state, L, "decode", Decode, 1);
        Add(state, L, "clear", Clear, 0);
        Add(state, L, "type", TypeInfo, 3);
        Add(state, L, "typelist", TypeList, 1);
        Add(state, L, "field", FieldInfo, 6);
        Add(state, L, "fieldlist", FieldList, 1);
        Add(state, L, "enum", EnumValue, 1);
        Add(state, L, "defaults", Defaults, 1);
        if (lua_pcall(L, 1, 1, top + 1) != LUA_OK)
        {
            throw state.PopError(L, top);
        }
        LuaModules.SetLoaded(state, L, "pb");
        lua_settop(L, top);
    }

    private static void Add(LuaState state, nint L, string name, LuaNativeHandler handler, int results)
    {
        state.PushFunction(L, new DelegateFunction("pb." + name, handler, results));
        LuaStack.RawSetField(L, -2, name);
    }

    private static string TypeName(nint L, int idx)
        => LuaStack.ToString(L, idx) ?? throw new LuaArgumentException("bad argument #" + idx + " (type name expected, got " + LuaStack.TypeName(L, idx) + ")", idx);

    private static PbType FindType(LuaState s, string name)
        => Schema(s).FindType(name) ?? throw new PbException("type '" + name + "' does not exist");

    // pb.load(data) -> true, #data | false, message
    private static int Load(LuaState s, nint L)
    {
        if (lua_type(L, 1) != LUA_TSTRING)
        {
            throw new LuaArgumentException("bad argument #1 to 'pb.load' (string expected, got " + LuaStack.TypeName(L, 1) + ")", 1);
        }
        var data = LuaStack.ToSpan(L, 1);
        return PushLoadResult(L, Schema(s).Load(data, out var error), data.Length, error);
    }

    // pb.loadfile(path) -> true, size | false, message
    private static int LoadFile(LuaState s, nint L)
    {
        // A file on disk first, as lua-protobuf reads it; otherwise a data file of the scripts
        // (in bundle mode the descriptor set travels in the package beside them).
        var path = TypeName(L, 1);
        var data = File.Exists(path) ? File.ReadAllBytes(path) : s.Reader.ReadData(path);
        if (data is null)
        {
            return PushLoadResult(L, false, 0, "cannot open " + path);
        }
        return PushLoadResult(L, Schema(s).Load(data, out var error), data.Length, error);
    }

    private static int PushLoadResult(nint L, bool ok, int size, string? error)
    {
        lua_pushboolean(L, ok ? 1 : 0);
        if (ok)
        {
            lua_pushnumber(L, size);
        }
        else
        {
            LuaStack.PushString(L, error ?? "bad descriptor set");
        }
        return 2;
    }

    // pb.encode(type, table) -> string
    private static int Encode(LuaState s, nint L)
    {
        var type = FindType(s, TypeName(L, 1));
        if (lua_type(L, 2) != LUA_TTABLE)
        {
            throw new LuaArgumentException("bad argument #2 to 'pb.encode' (table expected, got " + LuaStack.TypeName(L, 2) + ")", 2);
        }
        var bytes = Schema(s).Encode(type.FullName, ToMessage(s, L, 2, type, 0));
        LuaStack.PushBytes(L, bytes);
        return 1;
    }

    // pb.decode(type, data[, table]) -> table
    private static int Decode(LuaState s, nint L)
    {
        var type = FindType(s, TypeName(L, 1));
        var kind = lua_type(L, 2);
        var data = kind == LUA_TSTRING ? LuaStack.ToSpan(L, 2) : kind <= LUA_TNIL ? default
            : throw new LuaArgumentException("bad argument #2 to 'pb.decode' (string expected, got " + LuaStack.TypeName(L, 2) + ")", 2);
        var message = Schema(s).Decode(type.FullName, data);
        if (lua_type(L, 3) == LUA_TTABLE)
        {
            lua_pushvalue(L, 3);
            FillTable(s, L, message);
        }
        else
        {
            PushTree(s, L, message, 0);
        }
        return 1;
    }

    // pb.clear([type])
    private static int Clear(LuaState s, nint L)
    {
        if (lua_type(L, 1) <= LUA_TNIL)
        {
            Schema(s).Clear();
        }
        else
        {
            Schema(s).Clear(TypeName(L, 1));
        }
        return 0;
    }

    // pb.type(name) -> name, basename, "message" | "enum" | "map"; nil when unknown
    private static int TypeInfo(LuaState s, nint L)
    {
        var type = Schema(s).FindType(TypeName(L, 1));
        if (type is null)
        {
            lua_pushnil(L);
            return 1;
        }
        return PushTypeRow(L, type);
    }

    private static int PushTypeRow(nint L, PbType type)
    {
        LuaStack.PushString(L, type.FullName);
        LuaStack.PushString(L, type.Name);
        LuaStack.PushString(L, type.Kind switch
        {
            PbTypeKind.Enum => "enum",
            PbTypeKind.Map => "map",
            _ => "message",
        });
        return 3;
    }

    private static int TypeList(LuaState s, nint L)
    {
        var types = Schema(s).Types;
        lua_createtable(L, types.Count, 0);
        for (var i = 0; i < types.Count; i++)
        {
            PushRow(L, PushTypeRow(L, types[i]));
            lua_rawseti(L, -2, i + 1);
        }
        return 1;
    }

    // pb.field(type, name | number) -> name, number, type, default, label, oneof; nil when unknown
    private static int FieldInfo(LuaState s, nint L)
    {
        var type = Schema(s).FindType(TypeName(L, 1));
        var field = type is null ? null : lua_type(L, 2) == LUA_TNUMBER ? type.FindField((int)lua_tonumber(L, 2)) : type.FindField(TypeName(L, 2));
        if (field is null)
        {
            lua_pushnil(L);
            return 1;
        }
        return PushFieldRow(s, L, field);
    }

    private static int PushFieldRow(LuaState s, nint L, PbField field)
    {
        LuaStack.PushString(L, field.Name);
        lua_pushnumber(L, field.Number);
        LuaStack.PushString(L, field.TypeName);
        PushTree(s, L, field.DefaultValue, 0);
        LuaStack.PushString(L, field.Label switch
        {
            PbLabel.Required => "required",
            PbLabel.Repeated => "repeated",
            PbLabel.Packed => "packed",
            _ => "optional",
        });
        LuaStack.PushString(L, field.OneofName);
        return 6;
    }

    private static int FieldList(LuaState s, nint L)
    {
        var type = Schema(s).FindType(TypeName(L, 1));
        var fields = type?.Fields ?? [];
        lua_createtable(L, fields.Count, 0);
        for (var i = 0; i < fields.Count; i++)
        {
            PushRow(L, PushFieldRow(s, L, fields[i]));
            lua_rawseti(L, -2, i + 1);
        }
        return 1;
    }

    /// <summary>Gathers the <paramref name="count"/> values on top into a row table {..., n = count}.</summary>
    private static void PushRow(nint L, int count)
    {
        lua_createtable(L, count, 1);
        lua_insert(L, -count - 1);
        for (var i = count; i >= 1; i--)
        {
            lua_rawseti(L, -i - 1, i);
        }
        lua_pushnumber(L, count);
        LuaStack.RawSetField(L, -2, "n");
    }

    // pb.enum(type, name | number) -> number | name; nil when unknown
    private static int EnumValue(LuaState s, nint L)
    {
        var type = Schema(s).FindType(TypeName(L, 1));
        if (type is null || type.Kind != PbTypeKind.Enum)
        {
            lua_pushnil(L);
            return 1;
        }
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            LuaStack.PushString(L, type.GetEnumName((int)lua_tonumber(L, 2)));
        }
        else if (type.TryGetEnumNumber(TypeName(L, 2), out var number))
        {
            lua_pushnumber(L, number);
        }
        else
        {
            lua_pushnil(L);
        }
        return 1;
    }

    // pb.defaults(type) -> table of the values absent fields read as
    private static int Defaults(LuaState s, nint L)
    {
        PushTree(s, L, Schema(s).Defaults(TypeName(L, 1)), 0);
        return 1;
    }

    // ---- Lua table → value tree, guided by the schema ----

    private static Dictionary<string, object?> ToMessage(LuaState s, nint L, int idx, PbType type, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new PbException("cannot encode " + type.FullName + ": messages nest deeper than " + MaxDepth + " (does a table contain itself?)");
        }
        idx = LuaStack.AbsIndex(L, idx);
        var message = new Dictionary<string, object?>();
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            if (lua_type(L, -2) == LUA_TSTRING && type.FindField(LuaStack.ToString(L, -2)!) is { } field)
            {
                message[field.Name] = ToFieldValue(s, L, lua_gettop(L), field, depth);
            }
            lua_settop(L, -2);
        }
        return message;
    }

    private static object? ToFieldValue(LuaState s, nint L, int idx, PbField field, int depth)
    {
        if (lua_type(L, idx) != LUA_TTABLE || !(field.IsMap || field.IsRepeated))
        {
            return ToSingle(s, L, idx, field, field.Type, depth);
        }
        if (field.IsMap)
        {
            var key = field.Type!.FindField(1)!;
            var value = field.Type.FindField(2)!;
            var map = new Dictionary<object, object?>(PbKeyComparer.Instance);
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                var top = lua_gettop(L);
                if (ToSingle(s, L, top - 1, key, null, depth) is { } k)
                {
                    map[k] = ToSingle(s, L, top, value, value.Type, depth + 1);
                }
                lua_settop(L, -2);
            }
            return map;
        }
        var n = (int)lua_objlen(L, idx);
        var list = new List<object?>(n);
        for (var i = 1; i <= n; i++)
        {
            lua_rawgeti(L, idx, i);
            list.Add(ToSingle(s, L, lua_gettop(L), field, field.Type, depth + 1));
            lua_settop(L, -2);
        }
        return list;
    }

    private static object? ToSingle(LuaState s, nint L, int idx, PbField field, PbType? messageType, int depth)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                return lua_tonumber(L, idx);
            case LUA_TSTRING:
                return field.FieldType is PbFieldType.String or PbFieldType.Bytes or PbFieldType.Enum
                    ? LuaStack.ToSpan(L, idx).ToArray()
                    : ParseNumber(LuaStack.ToString(L, idx)!, field);
            case LUA_TTABLE:
                if (field.FieldType is PbFieldType.Message or PbFieldType.Group && messageType is not null)
                {
                    return ToMessage(s, L, idx, messageType, depth + 1);
                }
                return new List<object?>();
            case LUA_TUSERDATA:
                return s.ToObjectOrNull(L, idx);
            default:
                return null;
        }
    }

    /// <summary>A number written as text: "#digits" (the decoded form of a large 64-bit integer), digits, or a decimal.</summary>
    private static object ParseNumber(string text, PbField field)
    {
        var digits = text.StartsWith('#') ? text[1..] : text;
        if (field.FieldType is PbFieldType.UInt64 or PbFieldType.Fixed64 && ulong.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out var u))
        {
            return u;
        }
        if (long.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l))
        {
            return l;
        }
        if (double.TryParse(digits, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
        {
            return d;
        }
        return System.Text.Encoding.UTF8.GetBytes(text);
    }

    // ---- value tree → Lua ----

    private static void PushTree(LuaState s, nint L, object? value, int depth)
    {
        switch (value)
        {
            case null:
                lua_pushnil(L);
                return;
            case Dictionary<string, object?> message:
                lua_createtable(L, 0, message.Count);
                FillTable(s, L, message);
                return;
            case Dictionary<object, object?> map:
                lua_createtable(L, 0, map.Count);
                foreach (var (k, v) in map)
                {
                    PushTree(s, L, k, depth + 1);
                    PushTree(s, L, v, depth + 1);
                    lua_rawset(L, -3);
                }
                return;
            case List<object?> list:
                lua_createtable(L, list.Count, 0);
                for (var i = 0; i < list.Count; i++)
                {
                    PushTree(s, L, list[i], depth + 1);
                    lua_rawseti(L, -2, i + 1);
                }
                return;
            case long l:
                if (l is >= -(long)MaxExact and <= (long)MaxExact)
                {
                    lua_pushnumber(L, l);
                }
                else
                {
                    LuaStack.PushString(L, "#" + l.ToString(CultureInfo.InvariantCulture));
                }
                return;
            case ulong u:
                if (u <= (ulong)MaxExact)
                {
                    lua_pushnumber(L, u);
                }
                else
                {
                    LuaStack.PushString(L, "#" + u.ToString(CultureInfo.InvariantCulture));
                }
                return;
            case byte[] bytes:
                LuaStack.PushBytes(L, bytes);
                return;
            default:
                s.PushValue(L, value);
                return;
        }
    }

    /// <summary>Sets the fields of a decoded message into the table on top of the stack.</summary>
    private static void FillTable(LuaState s, nint L, Dictionary<string, object?> message)
    {
        foreach (var (name, v) in message)
        {
            PushTree(s, L, v, 1);
            LuaStack.RawSetField(L, -2, name);
        }
    }
}
