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
        using var raw2 = new RawPush();
        using var layer = new LayerPush();
        using var layer2 = new LayerPush();
        object[] all = [raw, raw2, layer, layer2];
        Console.WriteLine($"median of {rounds} alternating rounds after a warm-up, ns per object; ratios: median [first quartile, third quartile] of the per-round ratios");
        Console.WriteLine($"{"row",-28} {"raw ns",7} {"layer ns",8}  {"layer/raw",-18} {"raw'/raw (A/A)",-18} {"layer'/layer (A/A)",-18}");
        Row("push a known object", rounds, 200_000, 1,
            (w, n) => { for (var i = 0; i < n; i++) { w.Known(); } },
            (w, n) => { for (var i = 0; i < n; i++) { w.Known(); } },
            all);
        Row("push a new object", rounds, 200_000, 1,
            (w, n) => { for (var i = 0; i < n; i++) { w.Fresh(); } },
            (w, n) => { for (var i = 0; i < n; i++) { w.Fresh(); } },
            all);
        Row("#list[i].Data, new records", rounds, 200, Records,
            (w, n) => { for (var i = 0; i < n; i++) { w.ReadList(marked: true); } },
            (w, n) => { for (var i = 0; i < n; i++) { w.ReadList(marked: true); } },
            all);
        Row("  the same, records unmarked", rounds, 200, Records,
            (w, n) => { for (var i = 0; i < n; i++) { w.ReadList(marked: false); } },
            (w, n) => { for (var i = 0; i < n; i++) { w.ReadList(marked: false); } },
            all);
        Console.WriteLine($"objects held after a full collection: layer {layer.HeldAfterCollect()}");
    }

    private static void Row(string name, int rounds, int n, int perCall, Action<RawPush, int> rawLoop, Action<LayerPush, int> layerLoop, object[] workloads)
    {
        var ns = PairedTiming.Rounds(rounds, n, perCall, PairedTiming.Loops(rawLoop, layerLoop, workloads));
        var (raw, raw2, layer, layer2) = (ns[0], ns[1], ns[2], ns[3]);
        Console.WriteLine($"{name,-28} {PairedTiming.Median(raw),7:F1} {PairedTiming.Median(layer),8:F1}  "
            + $"{PairedTiming.Spread(layer, raw),-18} {PairedTiming.Spread(raw2, raw),-18} {PairedTiming.Spread(layer2, layer),-18}");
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
    /// Each instance has its own handles and keys, found by the C functions' upvalue, so two can
    /// run side by side (an A/A pair).
    /// </summary>
    private sealed unsafe class RawPush : IPush
    {
        private static readonly Lock _gate = new();
        private static RawPush?[] _live = new RawPush?[8];
        private static int _used;

        private readonly List<object?> _objects = [null];
        private readonly Stack<int> _free = new();
        private readonly byte* _countKey;
        private readonly byte* _dataKey;
        private readonly int _recordMeta;
        private readonly int _slot;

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
            lock (_gate)
            {
                if (_used == _live.Length)
                {
                    Array.Resize(ref _live, _used * 2);
                }
                _slot = _used++;
                _live[_slot] = this;
            }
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

        public void Dispose()
        {
            lua_close(_lua);
            lock (_gate)
            {
                _live[_slot] = null;
            }
        }

        private static RawPush Self(nint L) => _live[(int)lua_tointeger(L, lua_upvalueindex(1))]!;

        private int Metatable(nint L, delegate* unmanaged<nint, int> index)
        {
            lua_createtable(L, 0, 2);
            lua_pushinteger(L, _slot);
            lua_pushcclosure(L, &CollectEntry, 1);
            LuaStack.RawSetField(L, -2, "__gc");
            if (index != null)
            {
                lua_pushinteger(L, _slot);
                lua_pushcclosure(L, index, 1);
                LuaStack.RawSetField(L, -2, "__index");
            }
            return luaL_ref(L, LUA_REGISTRYINDEX);
        }

        private void NewUserdata(nint L, object obj, int metatable)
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
            var self = Self(L);
            var handle = *(int*)lua_touserdata(L, 1);
            self._objects[handle] = null;
            self._free.Push(handle);
            return 0;
        }

        [UnmanagedCallersOnly]
        private static int ListIndexEntry(nint L) => ListIndex(L);

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static int ListIndex(nint L)
        {
            var self = Self(L);
            var list = (List<Record>)self._objects[*(int*)lua_touserdata(L, 1)]!;
            if (lua_type(L, 2) == LUA_TNUMBER)
            {
                self.NewUserdata(L, list[(int)lua_tonumber(L, 2)], self._recordMeta);
                return 1;
            }
            if (lua_type(L, 2) == LUA_TSTRING && lua_tolstring_str(L, 2, null) == self._countKey)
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
            var self = Self(L);
            var record = (Record)self._objects[*(int*)lua_touserdata(L, 1)]!;
            if (lua_type(L, 2) == LUA_TSTRING && lua_tolstring_str(L, 2, null) == self._dataKey)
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
