using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lua.Native;
using static Lua.Native.LuaNative;

namespace Lua.Bench;

/// <summary>
/// C# objects handed to Lua as userdata, the layer beside raw LuaJIT doing the same Lua work in the
/// same process (alternating rounds, medians): an object Lua already holds, a new object each
/// call (its userdata made, later collected and finalised), and a script reading records out of a
/// list the way the scripts read received messages (<c>#list[i].Data</c>, each record and
/// its 256 bytes new), once with records that keep their userdata handle as the session's
/// messages do (<see cref="IUserdataHandle"/>) and once with plain ones, looked up by identity.
/// The raw side makes a bare userdata with a metatable, a C <c>__index</c> and a C <c>__gc</c>
/// that frees a slot of a handle array: no identity cache, no type lookup.
/// Run: dotnet run -c Release --project bench/Lua.Bench -- --push [rounds]
/// </summary>
public static class PushRows
{
    public const int Records = 1000;

    public static void Run(int rounds)
    {
        using var raw = new RawPush();
        using var layer = new LayerPush();
        Console.WriteLine($"{"row",-28} {"raw ns",8} {"layer ns",9} {"ratio",6}  (median of {rounds} alternating rounds, ns per object)");
        Row("push a known object", rounds, 200_000, 1, w => w.Known(), raw, layer);
        Row("push a new object", rounds, 200_000, 1, w => w.Fresh(), raw, layer);
        Row("#list[i].Data, new records", rounds, 200, Records, w => w.ReadList(marked: true), raw, layer);
        Row("  the same, records unmarked", rounds, 200, Records, w => w.ReadList(marked: false), raw, layer);
        Console.WriteLine($"objects held after a full collection: layer {layer.HeldAfterCollect()}");
    }

    private static void Row(string name, int rounds, int n, int perCall, Action<IPush> op, IPush raw, IPush layer)
    {
        var ns = PairedTiming.Rounds(rounds, n, perCall, op, raw, layer);
        var ratios = PairedTiming.Ratios(ns[1], ns[0]);
        Console.WriteLine($"{name,-28} {PairedTiming.Median(ns[0]),8:F1} {PairedTiming.Median(ns[1]),9:F1} {PairedTiming.Median(ratios),6:F2}");
    }

    /// <summary>The same Lua work on either side.</summary>
    public interface IPush : IDisposable
    {
        /// <summary><c>take(o)</c> with an object that a Lua global holds.</summary>
        void Known();

        /// <summary><c>take(o)</c> with a new object.</summary>
        void Fresh();

        /// <summary><c>read(list)</c> over <see cref="Records"/> new records, which keep their userdata handle (<see cref="IUserdataHandle"/>) or not.</summary>
        void ReadList(bool marked);
    }

    public const string Script = """
        function take(o) end
        function read(list)
          local n, bytes = list.Count, 0
          for i = 0, n - 1 do bytes = bytes + #list[i].Data end
          return bytes
        end
        """;

    /// <summary>One received message as the scripts get it: a number and its bytes.</summary>
    public class Record(int id, byte[] data)
    {
        public int Id { get; } = id;

        public byte[] Data { get; } = data;
    }

    /// <summary>A record that keeps its userdata handle, as the session's messages do.</summary>
    public sealed class MarkedRecord(int id, byte[] data) : Record(id, data), IUserdataHandle
    {
        private long _userdata;

        long IUserdataHandle.UserdataHandle
        {
            get => _userdata;
            set => _userdata = value;
        }
    }

    private static readonly byte[][] _payloads = [.. Enumerable.Range(0, Records).Select(_ => new byte[256])];
    private static long _stamp;

    /// <summary>New records whose payloads all differ from any before, so Lua interns a new string for each.</summary>
    private static List<Record> NewRecords(List<Record> list, bool marked)
    {
        list.Clear();
        foreach (var payload in _payloads)
        {
            BitConverter.TryWriteBytes(payload, ++_stamp);
            list.Add(marked ? new MarkedRecord(1, payload) : new Record(1, payload));
        }
        return list;
    }

    private sealed class LayerPush : IPush
    {
        private readonly LuaState _state;
        private readonly LuaFunction _take;
        private readonly LuaFunction _read;
        private readonly Box _known = new();
        private readonly List<Record> _list = [];

        public LayerPush()
        {
            _state = new LuaState(new LuaFileReader());
            _state.Classes.Export<Box>();
            _state.Classes.Export<Record>();
            _state.Classes.Export<MarkedRecord>();
            _state.Classes.Export<List<Record>>();
            _state.SetGlobal("known", _known);
            _state.DoString(Script, "bench");
            _take = _state.GetFunction("take")!;
            _read = _state.GetFunction("read")!;
        }

        public void Known()
        {
            var call = _take.BeginCall();
            call.Push<object>(_known);
            call.PCall();
            call.End();
        }

        public void Fresh()
        {
            var call = _take.BeginCall();
            call.Push<object>(new Box());
            call.PCall();
            call.End();
        }

        public void ReadList(bool marked)
        {
            var call = _read.BeginCall();
            call.Push<object>(NewRecords(_list, marked));
            call.PCall(1);
            call.End();
        }

        public int HeldAfterCollect()
        {
            _state.Collect();
            _state.Collect();
            return _state.ObjectCount;
        }

        public void Dispose() => _state.Dispose();
    }

    /// <summary>
    /// The floor: userdata holding a slot of a handle array, made by raw LuaJIT calls, with a C
    /// <c>__index</c> comparing interned key pointers and a C <c>__gc</c> that frees the slot.
    /// </summary>
    private sealed unsafe class RawPush : IPush
    {
        private static readonly List<object?> _objects = [null];
        private static readonly Stack<int> _free = new();
        private static byte* _countKey;
        private static byte* _dataKey;
        private static int _recordMeta;

        private readonly nint _lua;
        private readonly int _take;
        private readonly int _read;
        private readonly int _knownRef;
        private readonly int _listMeta;
        private readonly int _boxMeta;
        private readonly List<Record> _list = [];

        public RawPush()
        {
            LuaLibrary.EnsureLoaded();
            _lua = luaL_newstate();
            var L = _lua;
            luaL_openlibs(L);
            _boxMeta = Metatable(L, null);
            _recordMeta = Metatable(L, &RecordIndexEntry);
            _listMeta = Metatable(L, &ListIndexEntry);
            LuaStack.PushString(L, "Count");
            _countKey = lua_tolstring_str(L, -1, null);
            luaL_ref(L, LUA_REGISTRYINDEX);
            LuaStack.PushString(L, "Data");
            _dataKey = lua_tolstring_str(L, -1, null);
            luaL_ref(L, LUA_REGISTRYINDEX);

            NewUserdata(L, new Box(), _boxMeta);
            lua_pushvalue(L, -1);
            LuaStack.RawSetField(L, LUA_GLOBALSINDEX, "known");
            _knownRef = luaL_ref(L, LUA_REGISTRYINDEX);

            var code = System.Text.Encoding.UTF8.GetBytes(Script);
            if (!LuaStack.LoadBuffer(L, code, "bench") || lua_pcall(L, 0, 0, 0) != 0)
            {
                throw new InvalidOperationException(LuaStack.ToString(L, -1));
            }
            LuaStack.RawGetField(L, LUA_GLOBALSINDEX, "take");
            _take = luaL_ref(L, LUA_REGISTRYINDEX);
            LuaStack.RawGetField(L, LUA_GLOBALSINDEX, "read");
            _read = luaL_ref(L, LUA_REGISTRYINDEX);
        }

        public void Known()
        {
            lua_rawgeti(_lua, LUA_REGISTRYINDEX, _take);
            lua_rawgeti(_lua, LUA_REGISTRYINDEX, _knownRef);
            Check(lua_pcall(_lua, 1, 0, 0));
        }

        public void Fresh()
        {
            lua_rawgeti(_lua, LUA_REGISTRYINDEX, _take);
            NewUserdata(_lua, new Box(), _boxMeta);
            Check(lua_pcall(_lua, 1, 0, 0));
        }

        public void ReadList(bool marked)
        {
            lua_rawgeti(_lua, LUA_REGISTRYINDEX, _read);
            NewUserdata(_lua, NewRecords(_list, marked), _listMeta);
            Check(lua_pcall(_lua, 1, 1, 0));
            lua_settop(_lua, -2);
        }

        public void Dispose() => lua_close(_lua);

        private static int Metatable(nint L, delegate* unmanaged<nint, int> index)
        {
            lua_createtable(L, 0, 2);
            lua_pushcclosure(L, &CollectEntry, 0);
            LuaStack.RawSetField(L, -2, "__gc");
            if (index != null)
            {
                lua_pushcclosure(L, index, 0);
                LuaStack.RawSetField(L, -2, "__index");
            }
            return luaL_ref(L, LUA_REGISTRYINDEX);
        }

        private static void NewUserdata(nint L, object obj, int metatable)
        {
            int handle;
            if (_free.Count > 0)
            {
                handle = _free.Pop();
                _objects[handle] = obj;
            }
            else
            {
                handle = _objects.Count;
                _objects.Add(obj);
            }
            *(int*)lua_newuserdata(L, 4) = handle;
            lua_rawgeti(L, LUA_REGISTRYINDEX, metatable);
            lua_setmetatable(L, -2);
        }

        [UnmanagedCallersOnly]
        private static int CollectEntry(nint L) => Collect(L);

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static int Collect(nint L)
        {
            var handle = *(int*)lua_touserdata(L, 1);
            _objects[handle] = null;
            _free.Push(handle);
            return 0;
        }

        [UnmanagedCallersOnly]
        private static int ListIndexEntry(nint L) => ListIndex(L);

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static int ListIndex(nint L)
        {
            var list = (List<Record>)_objects[*(int*)lua_touserdata(L, 1)]!;
            if (lua_type(L, 2) == LUA_TNUMBER)
            {
                NewUserdata(L, list[(int)lua_tonumber(L, 2)], _recordMeta);
                return 1;
            }
            if (lua_type(L, 2) == LUA_TSTRING && lua_tolstring_str(L, 2, null) == _countKey)
            {
                lua_pushnumber(L, list.Count);
                return 1;
            }
            return 0;
        }

        [UnmanagedCallersOnly]
        private static int RecordIndexEntry(nint L) => RecordIndex(L);

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static int RecordIndex(nint L)
        {
            var record = (Record)_objects[*(int*)lua_touserdata(L, 1)]!;
            if (lua_type(L, 2) == LUA_TSTRING && lua_tolstring_str(L, 2, null) == _dataKey)
            {
                LuaStack.PushBytes(L, record.Data);
                return 1;
            }
            return 0;
        }

        private void Check(int status)
        {
            if (status != 0)
            {
                var message = LuaStack.ToString(_lua, -1);
                lua_settop(_lua, 0);
                throw new InvalidOperationException(message);
            }
        }
    }
}
