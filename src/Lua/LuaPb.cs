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
public static unsafe partial class LuaPb
{
    /// <summary>File name of the module's Lua half, looked up through the state's reader.</summary>
    public const string ScriptFile = "lualayer/pb.lua";

    private const int MaxDepth = 100;
    private const double MaxExact = 9007199254740992d;

    private const string PackFormats = "vdqscbfFijuxyIJUXY()#";
    private const string UnpackFormats = "vdqscbfFijuxyIJUXY@*+";

    private static readonly ConditionalWeakTable<LuaState, States> _states = new();

    /// <summary>The codec state behind a Lua state's <c>pb</c> (the one <c>pb.state</c> has current).</summary>
    public static PbState Schema(LuaState state) => ModuleOf(state).Schema;

    private static States StatesOf(LuaState state) => _states.GetValue(state, static _ => new States());

    private static Module ModuleOf(LuaState state) => StatesOf(state).Current;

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
        lua_createtable(L, 0, 24);
        Add(state, L, "load", Load, 3);
        Add(state, L, "loadfile", LoadFile, 3);
        Add(state, L, "encode", Encode, 1);
        Add(state, L, "decode", Decode, 1);
        Add(state, L, "clear", Clear, 0);
        Add(state, L, "type", TypeInfo, 3);
        Add(state, L, "typelist", TypeList, 1);
        Add(state, L, "field", FieldInfo, 7);
        Add(state, L, "fieldlist", FieldList, 1);
        Add(state, L, "enum", EnumValue, 1);
        Add(state, L, "defaults", Defaults, 1);
        Add(state, L, "hook", DecodeHook, 1);
        Add(state, L, "encode_hook", EncodeHook, 1);
        Add(state, L, "option", Option, 0);
        Add(state, L, "state", StateSwitch, 2);
        Add(state, L, "pack", Pack, 1);
        Add(state, L, "unpack", Unpack, 2);
        Add(state, L, "typefmt", TypeFormat, 2);
        Add(state, L, "tohex", ToHex, 1);
        Add(state, L, "fromhex", FromHex, 1);
        Add(state, L, "conv", Convert, 1);
        Add(state, L, "bufpack", BufferPack, 1, "pack");
        Add(state, L, "sliceunpack", SliceUnpack, 2, "unpack");
        if (lua_pcall(L, 1, 1, top + 1) != LUA_OK)
        {
            throw state.PopError(L, top);
        }
        LuaModules.SetLoaded(state, L, "pb");
        lua_settop(L, top);
    }

    // Named as lua-protobuf's functions are, so an argument error reads "bad argument #1 to 'encode' (...)".
    private static void Add(LuaState state, nint L, string name, LuaNativeHandler handler, int results, string? shownAs = null)
    {
        state.PushFunction(L, new DelegateFunction(shownAs ?? name, handler, results));
        LuaStack.RawSetField(L, -2, name);
    }

    private static string TypeName(nint L, int idx)
        => LuaStack.ToString(L, idx) ?? throw LuaArgumentException.Expected(L, idx, "string/buffer/slice");

    /// <summary>A loaded type named by argument 1, or lua-protobuf's "type 'x' does not exists".</summary>
    private static PbType CheckType(LuaState s, nint L)
    {
        var name = TypeName(L, 1);
        return Schema(s).FindType(name) is { Kind: not PbTypeKind.Enum } type
            ? type
            : throw LuaArgumentException.Bad(1, "type '" + name + "' does not exists");
    }

    private static PbType TypeOrNotFound(LuaState s, nint L)
        => Schema(s).FindType(TypeName(L, 1)) ?? throw LuaArgumentException.Bad(1, "type not found");

    // pb.load(data) -> true, #data + 1 | false, 1, reason
    private static int Load(LuaState s, nint L)
    {
        if (lua_type(L, 1) != LUA_TSTRING)
        {
            throw LuaArgumentException.Expected(L, 1, "string/buffer/slice");
        }
        var data = LuaStack.ToSpan(L, 1);
        var ok = Schema(s).Load(data, out var error);
        return Loaded(s, L, ok, data.Length, error);
    }

    // pb.loadfile(path) -> as pb.load; nil, "path: reason" when the file cannot be read
    private static int LoadFile(LuaState s, nint L)
    {
        // A file on disk first, as lua-protobuf reads it; otherwise a data file of the scripts
        // (in bundle mode the descriptor set travels in the package beside them).
        var path = TypeName(L, 1);
        var data = File.Exists(path) ? File.ReadAllBytes(path) : s.Reader.ReadData(path);
        if (data is null)
        {
            lua_pushnil(L);
            LuaStack.PushString(L, path + ": No such file or directory");
            lua_pushnumber(L, 2);
            return 3;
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
        // As lua-protobuf: the offset reading stopped at, from 1; the whole set read is its size + 1.
        lua_pushnumber(L, ok ? size + 1 : 1);
        if (ok)
        {
            return 2;
        }
        LuaStack.PushString(L, error ?? "bad descriptor set");
        return 3;
    }

    // pb.encode(type, table) -> string
    private static int Encode(LuaState s, nint L)
    {
        var type = CheckType(s, L);
        if (lua_type(L, 2) != LUA_TTABLE)
        {
            throw LuaArgumentException.Expected(L, 2, "table");
        }
        var module = ModuleOf(s);
        module.Encode(s, L, type, 2);
        LuaStack.PushBytes(L, module.Encoded);
        return 1;
    }

    // pb.decode(type[, data[, table]]) -> table
    private static int Decode(LuaState s, nint L)
    {
        var module = ModuleOf(s);
        var type = CheckType(s, L);
        var kind = lua_type(L, 2);
        if (kind != LUA_TSTRING && kind > LUA_TNIL)
        {
            throw LuaArgumentException.Expected(L, 2, "string/buffer/slice");
        }
        var fillAfter = false;
        if (lua_type(L, 3) == LUA_TTABLE)
        {
            lua_pushvalue(L, 3);
        }
        else
        {
            fillAfter = module.PushTypeTable(s, L, type, canDefer: true);
        }
        module.DecodeInto(s, L, type, kind == LUA_TSTRING ? LuaStack.ToSpan(L, 2) : default, fillAfter);
        module.CallDecodeHook(L, type);
        return 1;
    }

    // pb.clear([type[, field name | number]])
    private static int Clear(LuaState s, nint L)
    {
        var module = ModuleOf(s);
        if (lua_type(L, 1) <= LUA_TNIL)
        {
            Schema(s).Clear();
            module.Forget(L, keepScriptTables: false);
            module.ClearHooks(L);
        }
        else
        {
            var name = TypeName(L, 1);
            var type = Schema(s).FindType(name);
            _ = lua_type(L, 2) switch
            {
                <= LUA_TNIL => Schema(s).Clear(name),
                LUA_TNUMBER => Schema(s).Clear(name, (int)lua_tonumber(L, 2)),
                _ => Schema(s).Clear(name, TypeName(L, 2)),
            };
            module.Forget(L, keepScriptTables: true);
            if (type is not null)
            {
                module.SetDefaultsTable(L, type.FullName, 0);
            }
        }
        return 0;
    }

    // pb.type(name) -> name, basename, "message" | "enum" | "map"; nothing when unknown
    private static int TypeInfo(LuaState s, nint L)
    {
        var type = Schema(s).FindType(TypeName(L, 1));
        return type is null ? 0 : PushTypeRow(L, type);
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

    // pb.field(type, name | number) -> name, number, type, default text, label[, oneof name, oneof index];
    // of an enum type: the value's name and number. Nothing when unknown.
    private static int FieldInfo(LuaState s, nint L)
    {
        var type = Schema(s).FindType(TypeName(L, 1));
        if (type is null)
        {
            return 0;
        }
        if (type.Kind == PbTypeKind.Enum)
        {
            return PushEnumRow(L, type, FindEnumValue(L, type, 2));
        }
        var field = lua_type(L, 2) == LUA_TNUMBER ? type.FindField((int)lua_tonumber(L, 2)) : type.FindField(TypeName(L, 2));
        return field is null ? 0 : PushFieldRow(L, field);
    }

    private static PbEnumValue? FindEnumValue(nint L, PbType type, int idx)
    {
        if (lua_type(L, idx) == LUA_TNUMBER)
        {
            var number = (int)lua_tonumber(L, idx);
            return type.GetEnumName(number) is { } name ? new PbEnumValue(name, number) : null;
        }
        var text = LuaStack.ToString(L, idx);
        return text is not null && type.TryGetEnumNumber(text, out var n) ? new PbEnumValue(text, n) : null;
    }

    private static int PushEnumRow(nint L, PbType type, PbEnumValue? value)
    {
        if (value is not { } v)
        {
            return 0;
        }
        LuaStack.PushString(L, v.Name);
        lua_pushnumber(L, v.Number);
        return 2;
    }

    private static int PushFieldRow(nint L, PbField field)
    {
        LuaStack.PushString(L, field.Name);
        lua_pushnumber(L, field.Number);
        LuaStack.PushString(L, field.TypeName);
        LuaStack.PushString(L, field.DefaultText);
        // lua-protobuf knows no "required": such a field reads as optional.
        LuaStack.PushString(L, field.Label switch
        {
            PbLabel.Repeated => "repeated",
            PbLabel.Packed => "packed",
            _ => "optional",
        });
        if (field.OneofName is null)
        {
            return 5;
        }
        LuaStack.PushString(L, field.OneofName);
        lua_pushnumber(L, field.OneofIndex);
        return 7;
    }

    private static int FieldList(LuaState s, nint L)
    {
        var type = Schema(s).FindType(TypeName(L, 1));
        if (type is { Kind: PbTypeKind.Enum })
        {
            lua_createtable(L, type.Values.Count, 0);
            for (var i = 0; i < type.Values.Count; i++)
            {
                PushRow(L, PushEnumRow(L, type, type.Values[i]));
                lua_rawseti(L, -2, i + 1);
            }
            return 1;
        }
        var fields = type?.Fields ?? [];
        lua_createtable(L, fields.Count, 0);
        for (var i = 0; i < fields.Count; i++)
        {
            PushRow(L, PushFieldRow(L, fields[i]));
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

    // pb.enum(type, name | number) -> number | name; nothing when unknown
    private static int EnumValue(LuaState s, nint L)
    {
        var type = Schema(s).FindType(TypeName(L, 1));
        if (type is null || type.Kind != PbTypeKind.Enum || FindEnumValue(L, type, 2) is not { } value)
        {
            return 0;
        }
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            LuaStack.PushString(L, value.Name);
        }
        else
        {
            lua_pushnumber(L, value.Number);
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
        var type = Schema(s).FindType(name) is { Kind: not PbTypeKind.Enum } found ? found : throw LuaArgumentException.Bad(1, "type not found");
        module.PushDefaultsTable(s, L, type);
        if (setting)
        {
            module.SetDefaultsTable(L, type.FullName, lua_type(L, 2) == LUA_TTABLE ? 2 : 0);
        }
        return 1;
    }

    // pb.hook(type[, function | nil]) -> the decode hook before
    private static int DecodeHook(LuaState s, nint L) => SwapHook(s, L, encode: false);

    // pb.encode_hook(type[, function | nil]) -> the encode hook before
    private static int EncodeHook(LuaState s, nint L) => SwapHook(s, L, encode: true);

    private static int SwapHook(LuaState s, nint L, bool encode)
    {
        var type = TypeOrNotFound(s, L);
        var kind = lua_type(L, 2);
        if (kind is not (LUA_TNONE or LUA_TNIL or LUA_TFUNCTION))
        {
            throw LuaArgumentException.Expected(L, 2, "function");
        }
        ModuleOf(s).SwapHook(L, type, encode, kind == LUA_TNONE ? 0 : 2);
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

    // native.state("get") -> id of the current state; ("set", id | nil) -> the id before; ("drop", id)
    private static int StateSwitch(LuaState s, nint L)
    {
        var states = StatesOf(s);
        var op = LuaStack.ToString(L, 1);
        lua_pushnumber(L, states.CurrentId);
        if (op == "set")
        {
            states.Switch(L, lua_type(L, 2) == LUA_TNUMBER ? (int)lua_tonumber(L, 2) : 0);
        }
        else if (op == "drop")
        {
            states.Drop(L, (int)lua_tonumber(L, 2));
        }
        return 1;
    }

    // native.conv(name, value) -> the integer conversions of pb.conv
    private static int Convert(LuaState s, nint L)
    {
        var name = LuaStack.ToString(L, 1);
        var module = ModuleOf(s);
        if (name is "encode_float" or "encode_double")
        {
            var ok = 0;
            var d = lua_type(L, 2) is LUA_TNUMBER or LUA_TSTRING ? lua_tonumberx(L, 2, &ok) : 0;
            if (ok == 0)
            {
                throw LuaArgumentException.Bad(1, "number expected, got " + LuaStack.TypeName(L, 2));
            }
            module.PushInteger(L, name == "encode_float" ? BitConverter.SingleToUInt32Bits((float)d) : BitConverter.DoubleToUInt64Bits(d), negative: false);
            return 1;
        }
        if (!Module.TryIntegerArg(s, L, 2, out var v))
        {
            throw lua_type(L, 2) == LUA_TSTRING
                ? new PbException("integer format error: '" + LuaStack.ToString(L, 2) + "'")
                : LuaArgumentException.Bad(1, "number/string expected, got " + LuaStack.TypeName(L, 2));
        }
        switch (name)
        {
            case "encode_int32" or "decode_int32":
                module.PushSigned(L, (int)v);
                break;
            case "encode_uint32" or "decode_uint32":
                lua_pushnumber(L, (uint)v);
                break;
            case "encode_sint32":
                var e32 = (int)v;
                lua_pushnumber(L, (uint)((e32 << 1) ^ (e32 >> 31)));
                break;
            case "decode_sint32":
                var d32 = (uint)v;
                lua_pushnumber(L, (int)(d32 >> 1) ^ -(int)(d32 & 1));
                break;
            case "encode_sint64":
                var e64 = (long)v;
                module.PushInteger(L, (ulong)((e64 << 1) ^ (e64 >> 63)), negative: false);
                break;
            case "decode_sint64":
                module.PushSigned(L, (long)(v >> 1) ^ -(long)(v & 1));
                break;
            case "decode_float":
                lua_pushnumber(L, BitConverter.UInt32BitsToSingle((uint)v));
                break;
            default:
                lua_pushnumber(L, BitConverter.UInt64BitsToDouble(v));
                break;
        }
        return 1;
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
            var module = ModuleOf(s);
            module.EncodeFlat(s, L, type, 2);
            LuaStack.PushBytes(L, module.Encoded);
            return 1;
        }
        var writer = new PbWireWriter();
        PackInto(s, L, writer, fmt, 2);
        LuaStack.PushBytes(L, writer.Written);
        return 1;
    }

    // native.bufpack(bytes, fmt, ...) -> bytes with the packed values appended ('#' offsets count from the start of bytes)
    private static int BufferPack(LuaState s, nint L)
    {
        var fmt = LuaStack.ToString(L, 2) ?? throw LuaArgumentException.Expected(L, 2, "string");
        var writer = new PbWireWriter();
        writer.Raw(LuaStack.ToSpan(L, 1));
        PackInto(s, L, writer, fmt, 3);
        LuaStack.PushBytes(L, writer.Written);
        return 1;
    }

    private static void PackInto(LuaState s, nint L, PbWireWriter writer, string fmt, int arg)
    {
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
                case ' ' or '\t' or '\n':
                    break;
                default:
                    if (!PackFormats.Contains(c, StringComparison.Ordinal))
                    {
                        throw LuaArgumentException.Bad(1, "invalid formater: '" + c + "'");
                    }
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
            var fillAfter = module.PushTypeTable(s, L, type, canDefer: true);
            module.DecodeInto(s, L, type, lua_type(L, 1) == LUA_TSTRING ? LuaStack.ToSpan(L, 1) : default, fillAfter);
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
                case 'c':
                    LuaStack.PushBytes(L, reader.Bytes(UnpackArgument(L, arg++, c), "run of bytes"));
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
                    if (!PushScalar(module, L, ref reader, c))
                    {
                        continue;
                    }
                    break;
            }
            lua_rawseti(L, -2, ++results);
        }
        lua_pushnumber(L, results);
        LuaStack.RawSetField(L, -2, "n");
        return 1;
    }

    // native.sliceunpack(data, start, stop, pos, fmt, ...) -> { values..., n = count }, pos: lua-protobuf's
    // slice reading over data[start, stop) from pos (0-based offsets); a value wanted at the end of the view
    // reads as nil and ends the format, '*' and '+' stay inside the view.
    private static int SliceUnpack(LuaState s, nint L)
    {
        var all = LuaStack.ToSpan(L, 1);
        var start = (int)lua_tonumber(L, 2);
        var stop = (int)lua_tonumber(L, 3);
        var pos = (int)lua_tonumber(L, 4);
        var fmt = LuaStack.ToString(L, 5) ?? throw LuaArgumentException.Expected(L, 2, "string");
        var module = ModuleOf(s);
        var view = all[..stop];
        var arg = 6;
        var results = 0;
        var top = lua_gettop(L);
        lua_createtable(L, fmt.Length, 1);
        foreach (var c in fmt)
        {
            if (c is '@' or '*' or '+')
            {
                if (c == '@')
                {
                    lua_pushnumber(L, pos - start + 1);
                    lua_rawseti(L, -2, ++results);
                    continue;
                }
                if (arg > top)
                {
                    throw LuaArgumentException.Bad(1, "format argument exceed");
                }
                var n = (long)lua_tonumber(L, arg++);
                var length = stop - start;
                long to = c == '*' ? (n >= 0 ? n : -n > length ? 0 : length + n + 1) : pos - start + n + 1;
                to = Math.Clamp(to, 1, length + 1);
                pos = start + (int)to - 1;
                continue;
            }
            if (pos >= stop)
            {
                lua_pushnil(L);
                lua_rawseti(L, -2, ++results);
                break;
            }
            if (!UnpackFormats.Contains(c, StringComparison.Ordinal))
            {
                throw LuaArgumentException.Bad(1, "invalid formater: '" + c + "'");
            }
            var reader = new PbWireReader(view) { Position = pos };
            try
            {
                if (c == 'c')
                {
                    if (arg > top)
                    {
                        throw LuaArgumentException.Bad(1, "format argument exceed");
                    }
                    LuaStack.PushBytes(L, reader.Bytes((int)lua_tonumber(L, arg++), "sub string"));
                }
                else
                {
                    PushScalar(module, L, ref reader, c);
                }
            }
            catch (PbException)
            {
                var what = c switch
                {
                    'd' or 'x' or 'y' or 'f' => "fixed32",
                    'q' or 'X' or 'Y' or 'F' => "fixed64",
                    's' => "bytes",
                    'c' => "sub string",
                    _ => "varint",
                };
                throw new PbException(c == 'c' ? $"invalid sub string at offset {pos - start + 1}" : $"invalid {what} value at offset {pos - start + 1}");
            }
            pos = reader.Position;
            lua_rawseti(L, -2, ++results);
        }
        lua_pushnumber(L, results);
        LuaStack.RawSetField(L, -2, "n");
        lua_pushnumber(L, pos);
        return 2;
    }

    // The value formats pb.unpack and a slice's unpack share; false for a character that is none of them.
    private static bool PushScalar(Module module, nint L, ref PbWireReader reader, char c)
    {
        switch (c)
        {
            case 'v' or 'U':
                module.PushInteger(L, reader.Varint(), negative: false);
                return true;
            case 'd' or 'x':
                lua_pushnumber(L, reader.Fixed32());
                return true;
            case 'q' or 'X':
                module.PushInteger(L, reader.Fixed64(), negative: false);
                return true;
            case 's':
                LuaStack.PushBytes(L, reader.LengthDelimited());
                return true;
            case 'b':
                lua_pushboolean(L, reader.Varint() != 0 ? 1 : 0);
                return true;
            case 'f':
                lua_pushnumber(L, BitConverter.UInt32BitsToSingle(reader.Fixed32()));
                return true;
            case 'F':
                lua_pushnumber(L, BitConverter.UInt64BitsToDouble(reader.Fixed64()));
                return true;
            case 'i':
                lua_pushnumber(L, (int)reader.Varint());
                return true;
            case 'j':
                var zig32 = (uint)reader.Varint();
                lua_pushnumber(L, (int)(zig32 >> 1) ^ -(int)(zig32 & 1));
                return true;
            case 'u':
                lua_pushnumber(L, (uint)reader.Varint());
                return true;
            case 'y':
                lua_pushnumber(L, (int)reader.Fixed32());
                return true;
            case 'I':
                module.PushSigned(L, (long)reader.Varint());
                return true;
            case 'J':
                var zig64 = reader.Varint();
                module.PushSigned(L, (long)(zig64 >> 1) ^ -(long)(zig64 & 1));
                return true;
            case 'Y':
                module.PushSigned(L, (long)reader.Fixed64());
                return true;
            default:
                return false;
        }
    }

    private static int UnpackArgument(nint L, int idx, char format)
    {
        int ok;
        var d = lua_tonumberx(L, idx, &ok);
        return ok != 0 && d == Math.Truncate(d) && d is >= int.MinValue and <= int.MaxValue
            ? (int)d
            : throw new PbException($"pb.unpack: '{format}' takes a whole number (argument #{idx}), got {LuaStack.TypeName(L, idx)}");
    }

    // ---- states ----

    /// <summary>The pb states of one Lua state: the current one and those a script holds through <c>pb.state()</c>, by id.</summary>
    private sealed class States
    {
        private readonly Dictionary<int, Module> _byId = [];
        private Module? _current;
        private int _next;

        public Module Current => _current ??= Add(new Module());

        public int CurrentId => Current.Id;

        private Module Add(Module module)
        {
            module.Id = ++_next;
            _byId[module.Id] = module;
            return module;
        }

        /// <summary>Makes the state with <paramref name="id"/> current; 0 (<c>pb.state(nil)</c>): a fresh one on next use.</summary>
        public void Switch(nint L, int id)
        {
            if (id == 0)
            {
                _current = null;
                return;
            }
            var module = _byId.TryGetValue(id, out var found) ? found : throw new PbException("pb.State expected");
            module.CreateTables(L);
            _current = module;
        }

        /// <summary>Forgets a state no script holds any more (its handle was collected); the current one stays.</summary>
        public void Drop(nint L, int id)
        {
            if (_byId.TryGetValue(id, out var module) && module != _current)
            {
                _byId.Remove(id);
                module.Release(L);
            }
        }
    }

    // ---- tables on the Lua side ----

    /// <summary>
    /// One pb state: the schema, the options, and what they need on the Lua side: the default-value table of each
    /// message type (built on first use, or set by the script), the metatables of decoded repeated and map fields,
    /// and the decode and encode hooks.
    /// </summary>
    private sealed partial class Module
    {
        private readonly HashSet<string> _setByScript = new(StringComparer.Ordinal);
        private readonly List<PbType> _expanding = [];

        // Registry tables: type name → defaults table; type name → decode hook; type name → encode hook.
        private int _defaultsRef;
        private int _hooksRef;
        private int _encodeHooksRef;
        private int _arrayMetaRef = LUA_REFNIL;
        private int _mapMetaRef = LUA_REFNIL;
        private bool _anyDecodeHook;
        private bool _anyEncodeHook;

        public PbState Schema { get; } = new();

        public PbOptions Options { get; } = new();

        public int Id { get; set; }

        public void CreateTables(nint L)
        {
            if (_defaultsRef != 0)
            {
                return;
            }
            lua_createtable(L, 0, 0);
            _defaultsRef = luaL_ref(L, LUA_REGISTRYINDEX);
            lua_createtable(L, 0, 0);
            _hooksRef = luaL_ref(L, LUA_REGISTRYINDEX);
            lua_createtable(L, 0, 0);
            _encodeHooksRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }

        public void Release(nint L)
        {
            if (_defaultsRef == 0)
            {
                return;
            }
            foreach (var reference in (int[])[_defaultsRef, _hooksRef, _encodeHooksRef, _arrayMetaRef, _mapMetaRef])
            {
                luaL_unref(L, LUA_REGISTRYINDEX, reference);
            }
            _defaultsRef = 0;
        }

        /// <summary>Drops the default tables built from the schema (and those the script set, unless kept).</summary>
        public void Forget(nint L, bool keepScriptTables)
        {
            CreateTables(L);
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
        }

        public void ClearHooks(nint L)
        {
            CreateTables(L);
            lua_createtable(L, 0, 0);
            lua_rawseti(L, LUA_REGISTRYINDEX, _hooksRef);
            lua_createtable(L, 0, 0);
            lua_rawseti(L, LUA_REGISTRYINDEX, _encodeHooksRef);
            _anyDecodeHook = _anyEncodeHook = false;
        }

        /// <summary>Pushes the type's hook before and, when <paramref name="idx"/> is not 0, puts the function (or nil) there in its place.</summary>
        public void SwapHook(nint L, PbType type, bool encode, int idx)
        {
            CreateTables(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, encode ? _encodeHooksRef : _hooksRef);
            LuaStack.RawGetField(L, -1, type.FullName);
            if (idx != 0)
            {
                lua_pushvalue(L, idx);
                LuaStack.RawSetField(L, -3, type.FullName);
                if (lua_type(L, idx) == LUA_TFUNCTION)
                {
                    _ = encode ? _anyEncodeHook = true : _anyDecodeHook = true;
                }
            }
            lua_remove(L, -2);
        }

        /// <summary>With enable_hooks, calls the type's decode hook on the value on top; a result other than nil replaces it.</summary>
        public void CallDecodeHook(nint L, PbType type)
        {
            if (Options.DecodeHooks && _anyDecodeHook)
            {
                CallHook(L, _hooksRef, type);
            }
        }

        /// <summary>With enable_enchooks, calls the type's encode hook on the value on top; a result other than nil replaces it.</summary>
        public void CallEncodeHook(nint L, PbType type)
        {
            if (Options.EncodeHooks && _anyEncodeHook)
            {
                CallHook(L, _encodeHooksRef, type);
            }
        }

        private static void CallHook(nint L, int hooks, PbType type)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, hooks);
            LuaStack.RawGetField(L, -1, type.FullName);
            lua_remove(L, -2);
            if (lua_type(L, -1) != LUA_TFUNCTION)
            {
                lua_settop(L, -2);
                return;
            }
            lua_pushvalue(L, -2);
            // Protected: a Lua error must not unwind through these C# frames. It is raised again once they have returned.
            if (lua_pcall(L, 1, 1, 0) != LUA_OK)
            {
                var message = LuaStack.ToString(L, -1) ?? "error in a pb hook";
                lua_settop(L, -2);
                throw new PbException(message);
            }
            if (lua_type(L, -1) == LUA_TNIL)
            {
                lua_settop(L, -2);
            }
            else
            {
                lua_replace(L, -2);
            }
        }

        /// <summary>Pushes the default-value table of a message type (its own <c>__index</c>, so it serves as the metatable), building it when there is none.</summary>
        public void PushDefaultsTable(LuaState s, nint L, PbType type)
        {
            CreateTables(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _defaultsRef);
            LuaStack.RawGetField(L, -1, type.FullName);
            if (lua_type(L, -1) == LUA_TTABLE)
            {
                lua_remove(L, -2);
                return;
            }
            lua_settop(L, -2);
            lua_createtable(L, 0, type.Fields.Count + 1);
            foreach (var field in type.Fields)
            {
                if (!field.IsRepeated && !field.IsMessage && field.OneofName is null && PushFieldDefault(s, L, field, type.IsProto3))
                {
                    LuaStack.RawSetField(L, -2, field.Name);
                }
            }
            lua_pushvalue(L, -1);
            LuaStack.RawSetField(L, -2, "__index");
            lua_pushvalue(L, -1);
            LuaStack.RawSetField(L, -3, type.FullName);
            lua_remove(L, -2);
        }

        /// <summary>Makes the table at <paramref name="idx"/> the type's defaults (0: drops the script's table).</summary>
        public void SetDefaultsTable(nint L, string fullName, int idx)
        {
            CreateTables(L);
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
        }

        public void PushCollectionMeta(nint L, string name) => lua_rawgeti(L, LUA_REGISTRYINDEX, name == "*map" ? _mapMetaRef : _arrayMetaRef);

        public void SetCollectionMeta(nint L, string name, int idx)
        {
            ref var slot = ref name == "*map" ? ref _mapMetaRef : ref _arrayMetaRef;
            luaL_unref(L, LUA_REGISTRYINDEX, slot);
            lua_pushvalue(L, idx);
            slot = luaL_ref(L, LUA_REGISTRYINDEX);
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

        /// <summary>A scalar value of a field, in the form the options give it.</summary>
        public void PushScalar(LuaState s, nint L, PbField field, object? value)
        {
            switch (value)
            {
                case null:
                    lua_pushnil(L);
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

        public static bool TryIntegerArg(LuaState s, nint L, int idx, out ulong value) => TryInteger(s, L, idx, out value);

        private static bool Is64Bit(PbField field) =>
            field.FieldType is PbFieldType.Int64 or PbFieldType.SInt64 or PbFieldType.SFixed64 or PbFieldType.UInt64 or PbFieldType.Fixed64;
    }
}
