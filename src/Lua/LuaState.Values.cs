using System.Runtime.CompilerServices;
using Engine.Core;
using Lua.Binding;
using static Lua.Native.LuaNative;

namespace Lua;

/// <summary>Conversions between C# values and Lua values, and C# objects as userdata.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>Marks a userdata block as one of this layer's (other libraries make userdata too).</summary>
    private const int UserdataTag = 0x4C554152;

    /// <summary>
    /// The tag of a userdata whose object the table maps back to its handle: its release has an
    /// entry to remove. Any other handle's release only clears its slot, without reading it.
    /// </summary>
    private const int MappedUserdataTag = UserdataTag | 1;

    /// <summary>The block of a layer userdata: the object handle and the tag.</summary>
    private struct UserdataBox
    {
        public int Handle;
        public int Tag;
    }

    /// <summary>Pushes a C# value by its run-time type on the current thread.</summary>
    public void Push(object? value) => PushValue(CurrentThread, value);

    /// <summary>
    /// Pushes a C# value by its run-time type: null → nil, booleans, numbers and enumerations →
    /// Lua booleans and numbers (a 64-bit integer beyond 2^53 as a boxed int64_t or uint64_t), strings → strings, <c>byte[]</c> → a string of exactly its bytes,
    /// Lua references → their value, a delegate made from a Lua function → that function, a
    /// destroyed engine object → nil, any other object → userdata of its class.
    /// </summary>
    public void PushValue(nint L, object? value)
    {
        switch (value)
        {
            case null:
                lua_pushnil(L);
                return;
            case string s:
                LuaStack.PushString(L, s);
                return;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                return;
            case double d:
                lua_pushnumber(L, d);
                return;
            case int i:
                lua_pushnumber(L, i);
                return;
            case float f:
                lua_pushnumber(L, f);
                return;
            case long l:
                LuaMarshal.PushInt64(this, L, l);
                return;
            case ulong u:
                LuaMarshal.PushUInt64(this, L, u);
                return;
            case byte[] bytes:
                LuaStack.PushBytes(L, bytes);
                return;
            case LuaReference r:
                r.Push(L);
                return;
            case Enum e:
                lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case Delegate { Target: LuaFunction fn }:
                fn.Push(L);
                return;
            case uint or short or ushort or byte or sbyte or decimal or char:
                lua_pushnumber(L, Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            default:
                PushObject(L, value);
                return;
        }
    }

    /// <summary>
    /// Converts the Lua value at <paramref name="idx"/> for a C# parameter of type object: nil →
    /// null, booleans, numbers (double), strings, a layer userdata → its object, a boxed 64-bit
    /// integer → long or ulong, functions →
    /// <see cref="LuaFunction"/>, tables → <see cref="LuaTable"/>, anything else → null.
    /// </summary>
    public object? ToValue(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                return lua_tonumber(L, idx);
            case LUA_TSTRING:
                return LuaStack.ToString(L, idx);
            case LUA_TUSERDATA:
                return ToObjectOrNull(L, idx);
            case LUA_TFUNCTION:
                return ToFunction(L, idx);
            case LUA_TTABLE:
                return ToTable(L, idx);
            case LuaMarshal.LUA_TCDATA when LuaMarshal.TryExactInteger(this, L, idx, out var bits, out var unsigned):
                return unsigned ? (ulong)bits : bits;
            default:
                return null;
        }
    }

    /// <summary>
    /// Pushes a C# object as userdata with the metatable of its class (the nearest exported base
    /// class or interface). The same reference-type object gives the same userdata while Lua holds
    /// it; a value type is boxed anew. A destroyed engine object pushes nil.
    /// </summary>
    public void PushObject(nint L, object? obj)
    {
        if (obj is null || obj is EngineObject { IsDestroyed: true })
        {
            lua_pushnil(L);
            return;
        }
        var type = obj.GetType();
        var cacheable = !type.IsValueType;
        IUserdataHandle? carrier = null;
        var known = 0;
        if (cacheable)
        {
            if (obj is IUserdataHandle marked && marked.UserdataHandle is var mark && (mark == 0 || (int)(mark >> 32) == _id))
            {
                // The object's own mark says which handle is its latest here: no lookup by identity.
                carrier = marked;
                if (mark != 0 && ReferenceEquals(Objects.Get((int)mark), obj))
                {
                    known = (int)mark;
                }
            }
            else if (Objects.TryGetHandle(obj, out var found))
            {
                known = found;
            }
        }
        if (known != 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _udCacheRef);
            lua_rawgeti(L, -1, known);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            // Collected but not yet finalised: a new userdata with a new handle takes over.
            lua_settop(L, -3);
        }
        var binding = Classes.BindingFor(type);
        var mapped = cacheable && carrier is null;
        var handle = Objects.Add(obj, mapped);
        if (carrier is not null)
        {
            carrier.UserdataHandle = ((long)_id << 32) | (uint)handle;
        }
        var box = (UserdataBox*)lua_newuserdata(L, (nuint)sizeof(UserdataBox));
        box->Handle = handle;
        box->Tag = mapped ? MappedUserdataTag : UserdataTag;
        lua_rawgeti(L, LUA_REGISTRYINDEX, binding.MetatableRef);
        lua_setmetatable_obj(L, -2);
        if (cacheable)
        {
            if (handle >= _udCacheSize)
            {
                GrowUserdataCache(L);
            }
            lua_rawgeti(L, LUA_REGISTRYINDEX, _udCacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti_array(L, -2, handle);
            lua_settop(L, -2);
        }
    }

    /// <summary>
    /// Replaces the userdata cache by a copy whose array part has a slot for every handle the
    /// object table can give out now. A handle past the array part would go to the hash part, where
    /// the entries the collector clears stay as dead keys until a rehash: under the churn of
    /// received messages the whole table was rehashed every few pushes, which cost about as much
    /// as the rest of reading a message. Writes within the array part never rehash, so the array
    /// part stays.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void GrowUserdataCache(nint L)
    {
        var size = Objects.Capacity;
        lua_createtable(L, size, 0);
        // Making the table may have run the collector, and a finaliser may have grown the cache meanwhile.
        if (_udCacheSize >= size)
        {
            lua_settop(L, -2);
            return;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _udCacheRef);
        for (var i = 1; i < _udCacheSize; i++)
        {
            lua_rawgeti(L, -1, i);
            lua_rawseti_array(L, -3, i);
        }
        lua_getmetatable(L, -1);
        lua_setmetatable_obj(L, -3);
        lua_settop(L, -2);
        lua_rawseti(L, LUA_REGISTRYINDEX, _udCacheRef);
        _udCacheSize = size;
    }

    /// <summary>The C# object of a layer userdata at <paramref name="idx"/>, or null for any other value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? ToObjectOrNull(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA)
        {
            return null;
        }
        var box = (UserdataBox*)lua_touserdata(L, idx);
        return (box->Tag | 1) == MappedUserdataTag ? Objects.Get(box->Handle) : null;
    }

    /// <summary>The <c>__gc</c> of a layer userdata: its object handle is released.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal void ReleaseUserdata(nint L, int idx)
    {
        if (_closing)
        {
            return;
        }
        if (lua_type(L, idx) != LUA_TUSERDATA)
        {
            return;
        }
        var box = (UserdataBox*)lua_touserdata(L, idx);
        if ((box->Tag | 1) == MappedUserdataTag)
        {
            Objects.Release(box->Handle, box->Tag == MappedUserdataTag);
            box->Tag = 0;
        }
    }
}
