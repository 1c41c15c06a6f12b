using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using Lua.Native;
using static Lua.Native.LuaNative;

namespace Lua;

/// <summary>
/// The managed layer over <see cref="LuaNative"/>: strings and byte arrays cross through scoped
/// buffers (UTF-8 encoded into a stack buffer, or a pooled one when large; byte spans pinned for
/// the call), so that no call allocates managed memory except a C# string or array it returns (and
/// a short string only the first time its text is seen).
/// </summary>
public static unsafe class LuaStack
{
    /// <summary>Longest text (in UTF-16 units) encoded on the stack; longer text uses a pooled buffer.</summary>
    private const int StackChars = 256;

    /// <summary>Pushes a C# string as a Lua string (UTF-8); null pushes nil.</summary>
    public static void PushString(nint L, string? value)
    {
        if (value is null)
        {
            lua_pushnil(L);
            return;
        }
        PushString(L, value.AsSpan());
    }

    /// <summary>Pushes UTF-16 text as a Lua string (UTF-8).</summary>
    public static void PushString(nint L, ReadOnlySpan<char> value)
    {
        if (value.Length <= StackChars)
        {
            var buffer = stackalloc byte[StackChars * 3];
            var n = Encoding.UTF8.GetBytes(value, new Span<byte>(buffer, StackChars * 3));
            lua_pushlstring(L, buffer, (nuint)n);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(value.Length));
        try
        {
            var n = Encoding.UTF8.GetBytes(value, rented);
            fixed (byte* p = rented)
            {
                lua_pushlstring(L, p, (nuint)n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Pushes bytes as a Lua string holding exactly these bytes (zero bytes included).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    /// <summary>The bytes of the string at <paramref name="idx"/>, valid while that value stays on the stack.</summary>
    public static ReadOnlySpan<byte> ToSpan(nint L, int idx)
    {
        nuint len;
        var p = lua_type(L, idx) == LUA_TSTRING ? lua_tolstring_str(L, idx, &len) : lua_tolstring(L, idx, &len);
        return p is null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>
    /// The string at <paramref name="idx"/> (a number is converted, as Lua does); null for any other
    /// value. A short text gives the same C# string each time (see <see cref="LuaStringCache"/>).
    /// </summary>
    public static string? ToString(nint L, int idx)
    {
        var type = lua_type(L, idx);
        if (type != LUA_TSTRING && type != LUA_TNUMBER)
        {
            return null;
        }
        nuint len;
        var p = type == LUA_TSTRING ? lua_tolstring_str(L, idx, &len) : lua_tolstring(L, idx, &len);
        return LuaStringCache.Get(p, checked((int)len));
    }

    /// <summary>A copy of the bytes of the string at <paramref name="idx"/>; null when it is no string or number.</summary>
    public static byte[]? ToBytes(nint L, int idx)
    {
        var type = lua_type(L, idx);
        if (type != LUA_TSTRING && type != LUA_TNUMBER)
        {
            return null;
        }
        return ToSpan(L, idx).ToArray();
    }

    /// <summary>The Lua type name of the value at <paramref name="idx"/> ("nil", "number", ...; "no value" past the top).</summary>
    public static string TypeName(nint L, int idx)
    {
        var type = lua_type(L, idx);
        return type switch
        {
            LUA_TNONE => "no value",
            LUA_TNIL => "nil",
            LUA_TBOOLEAN => "boolean",
            LUA_TLIGHTUSERDATA => "userdata",
            LUA_TNUMBER => "number",
            LUA_TSTRING => "string",
            LUA_TTABLE => "table",
            LUA_TFUNCTION => "function",
            LUA_TUSERDATA => "userdata",
            LUA_TTHREAD => "thread",
            Binding.LuaMarshal.LUA_TCDATA => "cdata",
            _ => "?",
        };
    }

    /// <summary>Pushes t[name] of the table at <paramref name="idx"/> without metamethods.</summary>
    public static void RawGetField(nint L, int idx, ReadOnlySpan<char> name)
    {
        idx = AbsIndex(L, idx);
        PushString(L, name);
        lua_rawget(L, idx);
    }

    /// <summary>Sets t[name] = (top value) of the table at <paramref name="idx"/> without metamethods, popping the value.</summary>
    public static void RawSetField(nint L, int idx, ReadOnlySpan<char> name)
    {
        idx = AbsIndex(L, idx);
        PushString(L, name);
        lua_insert(L, -2);
        lua_rawset(L, idx);
    }

    /// <summary>Loads a chunk (source or bytecode) as a function on the stack; false leaves the error message instead.</summary>
    public static bool LoadBuffer(nint L, ReadOnlySpan<byte> code, string chunkName)
    {
        Span<byte> name = stackalloc byte[Encoding.UTF8.GetMaxByteCount(Math.Min(chunkName.Length, 512)) + 1];
        var n = Encoding.UTF8.GetBytes(chunkName.AsSpan(0, Math.Min(chunkName.Length, 512)), name);
        name[n] = 0;
        fixed (byte* c = code)
        fixed (byte* pn = name)
        {
            return luaL_loadbuffer(L, c, (nuint)code.Length, pn) == LUA_OK;
        }
    }

    /// <summary>Turns a relative stack index into an absolute one (pseudo-indices stay as they are).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int AbsIndex(nint L, int idx) => idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;
}
