using System.Globalization;
using System.Runtime.CompilerServices;
using Lua.Binding;
using Lua.Protobuf;
using static Lua.Native.LuaNative;

namespace Lua;

/// <summary>
/// The module <c>pb</c>: lua-protobuf's Lua API (<c>pb.load</c>, <c>pb.loadfile</c>, <c>pb.encode</c>,
/// <c>pb.decode</c>, <c>pb.clear</c>, <c>pb.type</c>, <c>pb.types</c>, <c>pb.field</c>, <c>pb.fields</c>,
/// <c>pb.enum</c>, <c>pb.defaults</c>, <c>pb.option</c>, <c>pb.pack</c>, <c>pb.unpack</c>, <c>pb.typefmt</c>,
/// <c>pb.tohex</c>, <c>pb.fromhex</c>) over the layer's codec (<see cref="PbState"/>, one per Lua state).
/// Lua tables are turned into the codec's value tree by walking the schema, so a map with number keys is a map
/// and a sequence a repeated field; decoded trees are pushed by walking it too, which is where the options
/// (enum names or numbers, the form of 64-bit integers, default values) apply. Without options, 64-bit
/// integers are Lua numbers where a double holds them exactly, else strings "#digits"; enums decode as names;
/// proto3 messages get their default values; string and bytes fields are Lua strings of exactly their bytes.
/// Encode takes integers as numbers, as lua-protobuf's integer texts ("#123", "-#0x7B", "123") and as
/// LuaJIT's boxed 64-bit integers (5LL).
/// </summary>
public static unsafe class LuaPb
{
    /// <summary>File name of the module's Lua half, looked up through the state's reader.</summary>
    public const string ScriptFile = "lualayer/pb.lua";

    private const int MaxDepth = 100;
    private const double MaxExact = 9007199254740992d;

    private const string PackFormats = "vdqscbfFijuxyIJUXY()#";
    private const string UnpackFormats = "vdqscbfFijuxyIJUXY@*+";

    private static readonly ConditionalWeakTable<LuaState, Module> _modules = new();

    /// <summary>The codec state behind a Lua state's <c>pb</c>.</summary>
    public static PbState Schema(LuaState state) => ModuleOf(state).Schema;

    private static Module ModuleOf(LuaState state) => _modules.GetValue(state, static _ => new Module());

    /// <summary>Opens <c>pb</c> into the state's loaded-modules table (so <c>require "pb"</c> needs no file).</summary>
    public static void Open(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.Start();
        var L = state.Handle;
        var top = lua_gettop(L);
        ModuleOf(state).CreateTables(L);
        var code = state.Reader.ReadLayerScript(ScriptFile);
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.TracebackRef);
        if (!LuaStack.LoadBuffer(L, code, "@" + ScriptFile))
        {
            throw state.PopError(L, top);
        }
        lua_createtable(L, 0, 20);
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
        Add(state, L, "option", Option, 0);
        Add(state, L, "pack", Pack, 1);
        Add(state, L, "unpack", Unpack, 2);
        Add(state, L, "typefmt", TypeFormat, 1);
        Add(state, L, "tohex", ToHex, 1);
        Add(state, L, "fromhex", FromHex, 1);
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
        => LuaStack.ToString(L, idx) ?? throw LuaArgumentException.Expected(L, idx, "type name");

    private static PbType FindType(LuaState s, string name)
        => Schema(s).FindType(name) ?? throw new PbException("type '" + name + "' does not exist");

    private static PbType FindMessage(LuaState s, string name, string action) => FindMessage(Schema(s), name, action);

    private static PbType FindMessage(PbState schema, string name, string action)
    {
        var type = schema.FindType(name) ?? throw new PbException("type '" + name + "' does not exist");
        return type.Kind == PbTypeKind.Enum ? throw new PbException($"cannot {action} {type.FullName}: it is an enum, not a message") : type;
    }

    // pb.load(data) -> true, #data | false, message
    private static int Load(LuaState s, nint L)
    {
        if (lua_type(L, 1) != LUA_TSTRING)
        {
            throw LuaArgumentException.Expected(L, 1, "string");
        }
        var data = LuaStack.ToSpan(L, 1);
        var ok = Schema(s).Load(data, out var error);
        return Loaded(s, L, ok, data.Length, error);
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
            return Loaded(s, L, false, 0, "cannot open " + path);
        }
        return Loaded(s, L, Schema(s).Load(data, out var error), data.Length, error);
    }

    private static int Loaded(LuaState s, nint L, bool ok, int size, string? error)
    {
        if (ok)
        {
            // Types loaded again may have other fields: tables built from the old ones are stale.
            ModuleOf(s).Forget(L, keepScriptTables: true);
        }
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
            throw LuaArgumentException.Expected(L, 2, "table");
        }
        var bytes = Schema(s).Encode(type.FullName, ToMessage(s, L, 2, type, 0));
        LuaStack.PushBytes(L, bytes);
        return 1;
    }

    // pb.decode(type[, data[, table]]) -> table
    private static int Decode(LuaState s, nint L)
    {
        var module = ModuleOf(s);
        var type = FindMessage(module.Schema, TypeName(L, 1), "decode");
        var message = DecodeArgument(module.Schema, L, 2, type);
        if (lua_type(L, 3) == LUA_TTABLE)
        {
            lua_pushvalue(L, 3);
            module.FillMessage(s, L, type, message, 0);
        }
        else
        {
            module.PushMessage(s, L, type, message, 0);
        }
        return 1;
    }

    private static Dictionary<string, object?> DecodeArgument(PbState schema, nint L, int idx, PbType type)
    {
        var kind = lua_type(L, idx);
        var data = kind == LUA_TSTRING ? LuaStack.ToSpan(L, idx) : kind <= LUA_TNIL ? default
            : throw LuaArgumentException.Expected(L, idx, "string");
        return schema.Decode(type.FullName, data);
    }

    // pb.clear([type])
    private static int Clear(LuaState s, nint L)
    {
        var module = ModuleOf(s);
        if (lua_type(L, 1) <= LUA_TNIL)
        {
            Schema(s).Clear();
            module.Forget(L, keepScriptTables: false);
        }
        else
        {
            var name = TypeName(L, 1);
            var type = Schema(s).FindType(name);
            Schema(s).Clear(name);
            module.Forget(L, keepScriptTables: true);
            if (type is not null)
            {
                module.SetDefaultsTable(L, type.FullName, 0);
            }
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
        ModuleOf(s).PushScalar(s, L, field, field.DefaultValue);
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

    // pb.defaults(type) -> the table of the values absent fields read as (the same table each time);
    // pb.defaults(type, table | nil) -> sets (or drops) the script's own table and returns the one before.
    // "*array" and "*map" name the metatable every decoded repeated or map field gets (none at first).
    private static int Defaults(LuaState s, nint L)
    {
        var module = ModuleOf(s);
        var name = TypeName(L, 1);
        var setting = lua_gettop(L) >= 2;
        if (setting && lua_type(L, 2) is not (LUA_TTABLE or LUA_TNIL))
        {
            throw LuaArgumentException.Expected(L, 2, "table or nil");
        }
        if (name is "*array" or "*map")
        {
            module.PushCollectionMeta(L, name);
            if (setting)
            {
                module.SetCollectionMeta(L, name, 2);
            }
            return 1;
        }
        var type = FindMessage(s, name, "get the defaults of");
        module.PushDefaultsTable(s, L, type);
        if (setting)
        {
            module.SetDefaultsTable(L, type.FullName, lua_type(L, 2) == LUA_TTABLE ? 2 : 0);
        }
        return 1;
    }

    // pb.option(name)
    private static int Option(LuaState s, nint L)
    {
        var name = LuaStack.ToString(L, 1) ?? throw LuaArgumentException.Expected(L, 1, "string");
        var module = ModuleOf(s);
        if (module.Options.Set(name))
        {
            module.Forget(L, keepScriptTables: true);
        }
        Schema(s).EncodeDefaultValues = module.Options.EncodeDefaultValues;
        return 0;
    }

    // pb.typefmt(type) -> the pack/unpack format of a field type ("int32" -> "i", a message -> "s")
    private static int TypeFormat(LuaState s, nint L)
    {
        var name = TypeName(L, 1);
        var format = name switch
        {
            "int32" => "i",
            "uint32" => "u",
            "sint32" => "j",
            "fixed32" => "x",
            "sfixed32" => "y",
            "int64" => "I",
            "uint64" => "U",
            "sint64" => "J",
            "fixed64" => "X",
            "sfixed64" => "Y",
            "bool" => "b",
            "float" => "f",
            "double" => "F",
            "string" or "bytes" or "message" or "group" => "s",
            "enum" => "v",
            _ => Schema(s).FindType(name)?.Kind switch
            {
                PbTypeKind.Enum => "v",
                PbTypeKind.Message or PbTypeKind.Map => "s",
                _ => throw new PbException("pb.typefmt: '" + name + "' is neither a field type nor a loaded type"),
            },
        };
        LuaStack.PushString(L, format);
        return 1;
    }

    // pb.tohex(data) -> "0A 03 61 62 63"
    private static int ToHex(LuaState s, nint L)
    {
        if (lua_type(L, 1) is not (LUA_TSTRING or LUA_TNUMBER))
        {
            throw LuaArgumentException.Expected(L, 1, "string");
        }
        var data = LuaStack.ToSpan(L, 1);
        if (data.IsEmpty)
        {
            LuaStack.PushString(L, "");
            return 1;
        }
        var text = new char[data.Length * 3 - 1];
        for (var i = 0; i < data.Length; i++)
        {
            if (i > 0)
            {
                text[i * 3 - 1] = ' ';
            }
            text[i * 3] = "0123456789ABCDEF"[data[i] >> 4];
            text[i * 3 + 1] = "0123456789ABCDEF"[data[i] & 15];
        }
        LuaStack.PushString(L, text);
        return 1;
    }

    // pb.fromhex("0A 03 61") -> the bytes; white space between the digits is skipped
    private static int FromHex(LuaState s, nint L)
    {
        if (lua_type(L, 1) is not (LUA_TSTRING or LUA_TNUMBER))
        {
            throw LuaArgumentException.Expected(L, 1, "string");
        }
        var text = LuaStack.ToSpan(L, 1);
        var bytes = new byte[text.Length / 2];
        var n = 0;
        var high = -1;
        for (var i = 0; i < text.Length; i++)
        {
            var c = (char)text[i];
            if (char.IsWhiteSpace(c))
            {
                continue;
            }
            var digit = !char.IsAsciiHexDigit(c) ? throw new PbException($"pb.fromhex: '{c}' at offset {i + 1} is not a hex digit")
                : c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
            if (high < 0)
            {
                high = digit;
            }
            else
            {
                bytes[n++] = (byte)(high << 4 | digit);
                high = -1;
            }
        }
        if (high >= 0)
        {
            throw new PbException("pb.fromhex: an odd number of hex digits");
        }
        LuaStack.PushBytes(L, bytes.AsSpan(0, n));
        return 1;
    }

    // ---- pb.pack / pb.unpack ----

    private static bool IsFormat(string text, string formats)
    {
        foreach (var c in text)
        {
            if (!char.IsWhiteSpace(c) && !formats.Contains(c, StringComparison.Ordinal))
            {
                return false;
            }
        }
        return text.Length > 0;
    }

    // pb.pack(fmt, ...) -> the wire bytes of the values in the format; pb.pack(type, ...) -> a message
    // whose fields, in number order, take the values (nil leaves a field out)
    private static int Pack(LuaState s, nint L)
    {
        var fmt = LuaStack.ToString(L, 1) ?? throw LuaArgumentException.Expected(L, 1, "format or type name");
        if (!IsFormat(fmt, PackFormats))
        {
            var type = Schema(s).FindType(fmt);
            if (type is null || type.Kind == PbTypeKind.Enum)
            {
                throw new PbException("pb.pack: '" + fmt + "' is neither a format nor a loaded message type");
            }
            var fields = type.FieldsByNumber;
            var message = new Dictionary<string, object?>();
            for (var i = 0; i < fields.Length; i++)
            {
                if (lua_type(L, i + 2) > LUA_TNIL)
                {
                    message[fields[i].Name] = ToFieldValue(s, L, i + 2, fields[i], 0);
                }
            }
            LuaStack.PushBytes(L, Schema(s).Encode(type.FullName, message));
            return 1;
        }
        var writer = new PbWireWriter();
        var arg = 2;
        foreach (var c in fmt)
        {
            switch (c)
            {
                case 'v':
                    writer.Varint((ulong)PackInteger(s, L, arg++, c, long.MinValue, ulong.MaxValue));
                    break;
                case 'd':
                    writer.Fixed32((uint)PackInteger(s, L, arg++, c, int.MinValue, uint.MaxValue));
                    break;
                case 'q':
                    writer.Fixed64((ulong)PackInteger(s, L, arg++, c, long.MinValue, ulong.MaxValue));
                    break;
                case 's':
                    writer.LengthDelimited(PackBytes(L, arg++, c));
                    break;
                case 'c':
                    writer.Raw(PackBytes(L, arg++, c));
                    break;
                case 'b':
                    writer.Varint(lua_toboolean(L, arg++) != 0 ? 1UL : 0UL);
                    break;
                case 'f':
                    writer.Fixed32(BitConverter.SingleToUInt32Bits((float)PackNumber(s, L, arg++, c)));
                    break;
                case 'F':
                    writer.Fixed64(BitConverter.DoubleToUInt64Bits(PackNumber(s, L, arg++, c)));
                    break;
                case 'i':
                    writer.Varint((ulong)(long)PackInteger(s, L, arg++, c, int.MinValue, int.MaxValue));
                    break;
                case 'j':
                    writer.Varint(Zigzag((long)PackInteger(s, L, arg++, c, int.MinValue, int.MaxValue)));
                    break;
                case 'u':
                    writer.Varint((ulong)PackInteger(s, L, arg++, c, 0, uint.MaxValue));
                    break;
                case 'x':
                    writer.Fixed32((uint)PackInteger(s, L, arg++, c, 0, uint.MaxValue));
                    break;
                case 'y':
                    writer.Fixed32((uint)(int)PackInteger(s, L, arg++, c, int.MinValue, int.MaxValue));
                    break;
                case 'I':
                    writer.Varint((ulong)(long)PackInteger(s, L, arg++, c, long.MinValue, long.MaxValue));
                    break;
                case 'J':
                    writer.Varint(Zigzag((long)PackInteger(s, L, arg++, c, long.MinValue, long.MaxValue)));
                    break;
                case 'U':
                    writer.Varint((ulong)PackInteger(s, L, arg++, c, 0, ulong.MaxValue));
                    break;
                case 'X':
                    writer.Fixed64((ulong)PackInteger(s, L, arg++, c, 0, ulong.MaxValue));
                    break;
                case 'Y':
                    writer.Fixed64((ulong)(long)PackInteger(s, L, arg++, c, long.MinValue, long.MaxValue));
                    break;
                case '(':
                    writer.Open();
                    break;
                case ')':
                    if (writer.OpenCount == 0)
                    {
                        throw new PbException("pb.pack: ')' closes no '('");
                    }
                    writer.Close();
                    break;
                case '#':
                    var offset = (long)PackInteger(s, L, arg++, c, 1, int.MaxValue);
                    if (offset > writer.Length + 1)
                    {
                        throw new PbException($"pb.pack: '#' at offset {offset} is past the end ({writer.Length} bytes)");
                    }
                    writer.InsertLength((int)offset - 1);
                    break;
            }
        }
        if (writer.OpenCount > 0)
        {
            throw new PbException("pb.pack: a '(' is not closed");
        }
        LuaStack.PushBytes(L, writer.Written);
        return 1;
    }

    private static ulong Zigzag(long v) => (ulong)((v << 1) ^ (v >> 63));

    /// <summary>An integer argument of a pack format, as 128 bits (so signed and unsigned ranges check alike).</summary>
    private static Int128 PackInteger(LuaState s, nint L, int idx, char format, Int128 min, Int128 max)
    {
        Int128 value;
        var type = lua_type(L, idx);
        if (type == LUA_TNUMBER)
        {
            var d = lua_tonumber(L, idx);
            if (d != Math.Truncate(d) || !(d >= -9.2233720368547758e18 && d < 1.8446744073709552e19))
            {
                throw PackError(L, idx, format, "an integer");
            }
            value = d < 0 ? (Int128)(long)d : (Int128)(ulong)d;
        }
        else if (LuaMarshal.TryExactInteger(s, L, idx, out var bits, out var unsigned))
        {
            value = unsigned ? (Int128)(ulong)bits : bits;
        }
        else if (type == LUA_TSTRING && PbIntegerText.Parse(LuaStack.ToString(L, idx)) is { } parsed)
        {
            value = parsed is ulong u ? u : (Int128)(long)parsed;
        }
        else
        {
            throw PackError(L, idx, format, "an integer");
        }
        return value >= min && value <= max ? value : throw PackError(L, idx, format, "an integer in " + min + ".." + max);
    }

    private static double PackNumber(LuaState s, nint L, int idx, char format)
    {
        if (lua_type(L, idx) == LUA_TNUMBER)
        {
            return lua_tonumber(L, idx);
        }
        if (LuaMarshal.TryExactInteger(s, L, idx, out var bits, out var unsigned) && lua_type(L, idx) != LUA_TSTRING)
        {
            return unsigned ? (ulong)bits : bits;
        }
        int ok;
        var d = lua_tonumberx(L, idx, &ok);
        return ok != 0 ? d : throw PackError(L, idx, format, "a number");
    }

    private static ReadOnlySpan<byte> PackBytes(nint L, int idx, char format)
        => lua_type(L, idx) is LUA_TSTRING or LUA_TNUMBER ? LuaStack.ToSpan(L, idx) : throw PackError(L, idx, format, "a string");

    private static PbException PackError(nint L, int idx, char format, string expected)
    {
        var got = lua_type(L, idx) == LUA_TNUMBER ? "number " + lua_tonumber(L, idx).ToString("R", CultureInfo.InvariantCulture)
            : lua_type(L, idx) == LUA_TSTRING ? "string '" + LuaStack.ToString(L, idx) + "'" : LuaStack.TypeName(L, idx);
        return new PbException($"pb.pack: '{format}' (argument #{idx}) expects {expected}, got {got}");
    }

    // pb.unpack(data, fmt, ...) -> the values the format reads (the rest of the arguments give 'c' its
    // count and '*' and '+' their positions); pb.unpack(data, type) -> the decoded message and its field
    // names in number order, which pb.lua turns into the field values
    private static int Unpack(LuaState s, nint L)
    {
        if (lua_type(L, 1) is not (LUA_TSTRING or LUA_TNIL))
        {
            throw LuaArgumentException.Expected(L, 1, "string");
        }
        var fmt = LuaStack.ToString(L, 2) ?? throw LuaArgumentException.Expected(L, 2, "format or type name");
        var module = ModuleOf(s);
        if (!IsFormat(fmt, UnpackFormats))
        {
            var type = Schema(s).FindType(fmt);
            if (type is null || type.Kind == PbTypeKind.Enum)
            {
                throw new PbException("pb.unpack: '" + fmt + "' is neither a format nor a loaded message type");
            }
            module.PushMessage(s, L, type, DecodeArgument(module.Schema, L, 1, type), 0);
            var fields = type.FieldsByNumber;
            lua_createtable(L, fields.Length, 0);
            for (var i = 0; i < fields.Length; i++)
            {
                LuaStack.PushString(L, fields[i].Name);
                lua_rawseti(L, -2, i + 1);
            }
            return 2;
        }
        var reader = new PbWireReader(LuaStack.ToSpan(L, 1));
        var arg = 3;
        var results = 0;
        lua_createtable(L, fmt.Length, 1);
        foreach (var c in fmt)
        {
            switch (c)
            {
                case 'v':
                    module.PushInteger(L, reader.Varint(), negative: false);
                    break;
                case 'd':
                    lua_pushnumber(L, reader.Fixed32());
                    break;
                case 'q':
                    module.PushInteger(L, reader.Fixed64(), negative: false);
                    break;
                case 's':
                    LuaStack.PushBytes(L, reader.LengthDelimited());
                    break;
                case 'c':
                    LuaStack.PushBytes(L, reader.Bytes(UnpackArgument(L, arg++, c), "run of bytes"));
                    break;
                case 'b':
                    lua_pushboolean(L, reader.Varint() != 0 ? 1 : 0);
                    break;
                case 'f':
                    lua_pushnumber(L, BitConverter.UInt32BitsToSingle(reader.Fixed32()));
                    break;
                case 'F':
                    lua_pushnumber(L, BitConverter.UInt64BitsToDouble(reader.Fixed64()));
                    break;
                case 'i':
                    lua_pushnumber(L, (int)reader.Varint());
                    break;
                case 'j':
                    var zig32 = (uint)reader.Varint();
                    lua_pushnumber(L, (int)(zig32 >> 1) ^ -(int)(zig32 & 1));
                    break;
                case 'u':
                    lua_pushnumber(L, (uint)reader.Varint());
                    break;
                case 'x':
                    lua_pushnumber(L, reader.Fixed32());
                    break;
                case 'y':
                    lua_pushnumber(L, (int)reader.Fixed32());
                    break;
                case 'I':
                    module.PushSigned(L, (long)reader.Varint());
                    break;
                case 'J':
                    var zig64 = reader.Varint();
                    module.PushSigned(L, (long)(zig64 >> 1) ^ -(long)(zig64 & 1));
                    break;
                case 'U':
                    module.PushInteger(L, reader.Varint(), negative: false);
                    break;
                case 'X':
                    module.PushInteger(L, reader.Fixed64(), negative: false);
                    break;
                case 'Y':
                    module.PushSigned(L, (long)reader.Fixed64());
                    break;
                case '@':
                    lua_pushnumber(L, reader.Position + 1);
                    break;
                case '*':
                case '+':
                    var to = UnpackArgument(L, arg++, c) + (c == '+' ? reader.Position : -1);
                    if (to < 0 || to > reader.Length)
                    {
                        throw new PbException($"pb.unpack: '{c}' moves to offset {to + 1}, outside the data (1..{reader.Length + 1})");
                    }
                    reader.Position = to;
                    continue;
                default:
                    continue;
            }
            lua_rawseti(L, -2, ++results);
        }
        lua_pushnumber(L, results);
        LuaStack.RawSetField(L, -2, "n");
        return 1;
    }

    private static int UnpackArgument(nint L, int idx, char format)
    {
        int ok;
        var d = lua_tonumberx(L, idx, &ok);
        return ok != 0 && d == Math.Truncate(d) && d is >= int.MinValue and <= int.MaxValue
            ? (int)d
            : throw new PbException($"pb.unpack: '{format}' takes a whole number (argument #{idx}), got {LuaStack.TypeName(L, idx)}");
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
                    : ParseNumber(LuaStack.ToString(L, idx)!);
            case LUA_TTABLE:
                if (field.FieldType is PbFieldType.Message or PbFieldType.Group && messageType is not null)
                {
                    return ToMessage(s, L, idx, messageType, depth + 1);
                }
                return new List<object?>();
            case LUA_TUSERDATA:
                return s.ToObjectOrNull(L, idx);
            case LuaMarshal.LUA_TCDATA when LuaMarshal.TryExactInteger(s, L, idx, out var bits, out var unsigned):
                return unsigned ? (ulong)bits : bits;
            default:
                return null;
        }
    }

    /// <summary>A number written as text: an integer text ("#123", "-#0x7B", "123", beyond 2^53 exactly), or a decimal.</summary>
    private static object ParseNumber(string text)
    {
        if (PbIntegerText.Parse(text) is { } integer)
        {
            return integer;
        }
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
        {
            return d;
        }
        return System.Text.Encoding.UTF8.GetBytes(text);
    }

    // ---- value tree → Lua ----

    /// <summary>
    /// The options of one state's <c>pb</c> and what they need on the Lua side: the default-value table of each
    /// message type (built on first use, or set by the script), the metatables that read through to them, and
    /// the metatables of decoded repeated and map fields.
    /// </summary>
    private sealed class Module
    {
        private readonly HashSet<string> _setByScript = new(StringComparer.Ordinal);
        private readonly List<PbType> _expanding = [];

        // Registry tables: type name → defaults table; type name → { __index = defaults }.
        private int _defaultsRef;
        private int _metaRef;
        private int _arrayMetaRef = LUA_REFNIL;
        private int _mapMetaRef = LUA_REFNIL;

        public PbState Schema { get; } = new();

        public PbOptions Options { get; } = new();

        public void CreateTables(nint L)
        {
            if (_defaultsRef != 0)
            {
                return;
            }
            lua_createtable(L, 0, 0);
            _defaultsRef = luaL_ref(L, LUA_REGISTRYINDEX);
            lua_createtable(L, 0, 0);
            _metaRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }

        /// <summary>Drops the default tables built from the schema (and those the script set, unless kept) and every metatable over them.</summary>
        public void Forget(nint L, bool keepScriptTables)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _defaultsRef);
            var defaults = lua_gettop(L);
            var stale = new List<string>();
            lua_pushnil(L);
            while (lua_next(L, defaults) != 0)
            {
                lua_settop(L, -2);
                var name = LuaStack.ToString(L, -1)!;
                if (!keepScriptTables || !_setByScript.Contains(name))
                {
                    stale.Add(name);
                }
            }
            foreach (var name in stale)
            {
                lua_pushnil(L);
                LuaStack.RawSetField(L, defaults, name);
                _setByScript.Remove(name);
            }
            lua_settop(L, defaults - 1);
            lua_createtable(L, 0, 0);
            lua_rawseti(L, LUA_REGISTRYINDEX, _metaRef);
        }

        /// <summary>Pushes the default-value table of a message type, building it when there is none.</summary>
        public void PushDefaultsTable(LuaState s, nint L, PbType type)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _defaultsRef);
            LuaStack.RawGetField(L, -1, type.FullName);
            if (lua_type(L, -1) == LUA_TTABLE)
            {
                lua_remove(L, -2);
                return;
            }
            lua_settop(L, -2);
            lua_createtable(L, 0, type.Fields.Count);
            foreach (var field in type.Fields)
            {
                if (HasDefault(field))
                {
                    PushScalar(s, L, field, field.DefaultValue);
                    LuaStack.RawSetField(L, -2, field.Name);
                }
            }
            lua_pushvalue(L, -1);
            LuaStack.RawSetField(L, -3, type.FullName);
            lua_remove(L, -2);
        }

        /// <summary>Makes the table at <paramref name="idx"/> the type's defaults (0: drops the script's table).</summary>
        public void SetDefaultsTable(nint L, string fullName, int idx)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _defaultsRef);
            if (idx == 0)
            {
                lua_pushnil(L);
                _setByScript.Remove(fullName);
            }
            else
            {
                lua_pushvalue(L, idx);
                _setByScript.Add(fullName);
            }
            LuaStack.RawSetField(L, -2, fullName);
            lua_settop(L, -2);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _metaRef);
            lua_pushnil(L);
            LuaStack.RawSetField(L, -2, fullName);
            lua_settop(L, -2);
        }

        public void PushCollectionMeta(nint L, string name) => lua_rawgeti(L, LUA_REGISTRYINDEX, name == "*map" ? _mapMetaRef : _arrayMetaRef);

        public void SetCollectionMeta(nint L, string name, int idx)
        {
            ref var slot = ref name == "*map" ? ref _mapMetaRef : ref _arrayMetaRef;
            luaL_unref(L, LUA_REGISTRYINDEX, slot);
            lua_pushvalue(L, idx);
            slot = luaL_ref(L, LUA_REGISTRYINDEX);
        }

        public void PushMessage(LuaState s, nint L, PbType type, Dictionary<string, object?>? message, int depth)
        {
            // Sized for the defaults too, so that filling them in never grows the table.
            var defaults = Options.Defaults == PbOptions.DefaultsForm.Copy || (Options.Defaults == PbOptions.DefaultsForm.Auto && type.IsProto3);
            lua_createtable(L, 0, defaults ? type.Fields.Count : message?.Count ?? 0);
            FillMessage(s, L, type, message, depth);
        }

        /// <summary>
        /// Fills the table on top with a decoded message (null: an absent one): first the defaults the options
        /// ask for, then the fields that were on the wire.
        /// </summary>
        public void FillMessage(LuaState s, nint L, PbType type, Dictionary<string, object?>? message, int depth)
        {
            var options = Options;
            var table = lua_gettop(L);
            if (options.Defaults == PbOptions.DefaultsForm.Metatable)
            {
                PushMetatable(s, L, type);
                lua_setmetatable(L, table);
            }
            else if (options.Defaults == PbOptions.DefaultsForm.Copy)
            {
                CopyDefaults(s, L, type, message, table, explicitPresence: true);
            }
            else if (options.Defaults == PbOptions.DefaultsForm.Auto && type.IsProto3)
            {
                // As a proto3 reader sees it: an "optional" field that was not sent stays nil.
                CopyDefaults(s, L, type, message, table, explicitPresence: false);
            }
            if (options.DecodeDefaultArray || options.DecodeDefaultMessage)
            {
                FillAbsent(s, L, type, message, depth);
            }
            if (message is null)
            {
                return;
            }
            foreach (var (name, value) in message)
            {
                var field = type.FindField(name)!;
                PushFieldValue(s, L, field, value, depth);
                LuaStack.RawSetField(L, table, name);
            }
        }

        private void CopyDefaults(LuaState s, nint L, PbType type, Dictionary<string, object?>? message, int table, bool explicitPresence)
        {
            if (_setByScript.Count > 0 && _setByScript.Contains(type.FullName))
            {
                PushDefaultsTable(s, L, type);
                var defaults = lua_gettop(L);
                lua_pushnil(L);
                while (lua_next(L, defaults) != 0)
                {
                    lua_pushvalue(L, -2);
                    lua_insert(L, -2);
                    lua_rawset(L, table);
                }
                lua_settop(L, defaults - 1);
                return;
            }
            foreach (var field in type.Fields)
            {
                if (HasDefault(field) && (explicitPresence || !field.HasPresence) && (message is null || !message.ContainsKey(field.Name)))
                {
                    PushScalar(s, L, field, field.DefaultValue);
                    LuaStack.RawSetField(L, table, field.Name);
                }
            }
        }

        /// <summary>Empty tables for absent repeated and map fields, default tables for absent message fields, as the options ask.</summary>
        private void FillAbsent(LuaState s, nint L, PbType type, Dictionary<string, object?>? message, int depth)
        {
            var options = Options;
            foreach (var field in type.Fields)
            {
                if (message is not null && message.ContainsKey(field.Name))
                {
                    continue;
                }
                if (field.IsRepeated)
                {
                    if (!options.DecodeDefaultArray)
                    {
                        continue;
                    }
                    lua_createtable(L, 0, 0);
                    SetCollectionMetatable(L, field.IsMap);
                }
                else if (field.IsMessage && field.OneofName is null && field.Type is { } fieldType && options.DecodeDefaultMessage
                    && depth < MaxDepth && !_expanding.Contains(fieldType))
                {
                    // A message that contains itself gets one default level, not an endless chain.
                    _expanding.Add(fieldType);
                    try
                    {
                        PushMessage(s, L, fieldType, null, depth + 1);
                    }
                    finally
                    {
                        _expanding.RemoveAt(_expanding.Count - 1);
                    }
                }
                else
                {
                    continue;
                }
                LuaStack.RawSetField(L, -2, field.Name);
            }
        }

        private void PushMetatable(LuaState s, nint L, PbType type)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _metaRef);
            LuaStack.RawGetField(L, -1, type.FullName);
            if (lua_type(L, -1) == LUA_TTABLE)
            {
                lua_remove(L, -2);
                return;
            }
            lua_settop(L, -2);
            lua_createtable(L, 0, 1);
            PushDefaultsTable(s, L, type);
            LuaStack.RawSetField(L, -2, "__index");
            lua_pushvalue(L, -1);
            LuaStack.RawSetField(L, -3, type.FullName);
            lua_remove(L, -2);
        }

        private void SetCollectionMetatable(nint L, bool map)
        {
            var reference = map ? _mapMetaRef : _arrayMetaRef;
            if (reference != LUA_REFNIL)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
                lua_setmetatable(L, -2);
            }
        }

        private void PushFieldValue(LuaState s, nint L, PbField field, object? value, int depth)
        {
            switch (value)
            {
                case Dictionary<object, object?> map when field.IsMap:
                    lua_createtable(L, 0, map.Count);
                    SetCollectionMetatable(L, map: true);
                    foreach (var (k, v) in map)
                    {
                        PushScalar(s, L, field.MapKey!, k);
                        PushSingle(s, L, field.MapValue!, v, depth + 1);
                        lua_rawset(L, -3);
                    }
                    return;
                case List<object?> list when field.IsRepeated:
                    lua_createtable(L, list.Count, 0);
                    SetCollectionMetatable(L, map: false);
                    for (var i = 0; i < list.Count; i++)
                    {
                        PushSingle(s, L, field, list[i], depth + 1);
                        lua_rawseti(L, -2, i + 1);
                    }
                    return;
                default:
                    PushSingle(s, L, field, value, depth);
                    return;
            }
        }

        private void PushSingle(LuaState s, nint L, PbField field, object? value, int depth)
        {
            if (field.IsMessage && field.Type is { } type && value is Dictionary<string, object?> message)
            {
                PushMessage(s, L, type, message, depth + 1);
            }
            else
            {
                PushScalar(s, L, field, value);
            }
        }

        /// <summary>A scalar or enum value of a field, in the form the options give it.</summary>
        public void PushScalar(LuaState s, nint L, PbField field, object? value)
        {
            switch (value)
            {
                case null:
                    lua_pushnil(L);
                    return;
                case string name when field.FieldType == PbFieldType.Enum:
                    if (Options.EnumAsValue && field.Type is { } enumType && enumType.TryGetEnumNumber(name, out var number))
                    {
                        lua_pushnumber(L, number);
                    }
                    else
                    {
                        LuaStack.PushString(L, name);
                    }
                    return;
                case long l when Is64Bit(field):
                    PushSigned(L, l);
                    return;
                case ulong u:
                    PushInteger(L, u, negative: false);
                    return;
                case long l:
                    lua_pushnumber(L, l);
                    return;
                case byte[] bytes:
                    LuaStack.PushBytes(L, bytes);
                    return;
                case bool b:
                    lua_pushboolean(L, b ? 1 : 0);
                    return;
                case double d:
                    lua_pushnumber(L, d);
                    return;
                default:
                    s.PushValue(L, value);
                    return;
            }
        }

        public void PushSigned(nint L, long value) => PushInteger(L, value < 0 ? (ulong)(0 - value) : (ulong)value, value < 0);

        /// <summary>
        /// A 64-bit integer by magnitude and sign, as the int64 option asks: a number while it fits (2^53 for
        /// numbers, 32 bits for the string forms), else a "#" decimal or "#0x" hexadecimal string.
        /// </summary>
        public void PushInteger(nint L, ulong magnitude, bool negative)
        {
            var form = Options.Int64;
            var fits = form == PbOptions.Int64Form.Number
                ? magnitude <= (ulong)MaxExact
                : negative ? magnitude <= 1UL << 31 : magnitude <= uint.MaxValue;
            if (fits)
            {
                lua_pushnumber(L, negative ? -(double)magnitude : magnitude);
            }
            else
            {
                LuaStack.PushString(L, PbIntegerText.Format(magnitude, negative, hex: form == PbOptions.Int64Form.HexString));
            }
        }

        private static bool Is64Bit(PbField field) =>
            field.FieldType is PbFieldType.Int64 or PbFieldType.SInt64 or PbFieldType.SFixed64 or PbFieldType.UInt64 or PbFieldType.Fixed64;

        private static bool HasDefault(PbField field) => field.DefaultValue is not null && field.OneofName is null;
    }
}
