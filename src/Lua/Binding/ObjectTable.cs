using System.Runtime.CompilerServices;

namespace Lua.Binding;

/// <summary>
/// The C# objects that Lua userdata stand for, by handle. A userdata holds only its handle; its
/// <c>__gc</c> releases the slot, so the object lives exactly as long as some userdata for it.
/// Reference-type objects also map back to their handle, so that pushing the same object again
/// finds the userdata that Lua already holds (see <see cref="LuaState"/>'s userdata cache); an
/// <see cref="IUserdataHandle"/> keeps its handle itself and is not mapped.
/// </summary>
/// <remarks>
/// The way back is an identity hash set of its own rather than a dictionary: most objects handed
/// to the scripts are new, so a push mostly asks once and misses, and every collection removes
/// once. Linear probing at most half full makes a miss one probe; each handle remembers its entry,
/// so a release needs neither the object's hash nor a search (nor a read of the object, which has
/// long left the cache by then); deletion shifts the following entries back, so no tombstones
/// pile up under that churn.
/// </remarks>
internal sealed class ObjectTable
{
    private Slot[] _slots = new Slot[256];
    private int[] _free = new int[256];
    private int _freeCount;
    private int _next = 1;

    private Entry[] _entries = new Entry[256];
    private int _entryCount;

    private struct Slot
    {
        public object? Object;
        /// <summary>The index of the handle's entry in <see cref="_entries"/>, or -1 when the object maps to another handle or is not mapped.</summary>
        public int Entry;
    }

    private struct Entry
    {
        public object? Key;
        public int Hash;
        public int Handle;
    }

    /// <summary>Objects held for Lua right now.</summary>
    public int Count { get; private set; }

    /// <summary>Every handle given out so far is below this.</summary>
    public int Capacity => _slots.Length;

    /// <summary>Takes a new handle for <paramref name="obj"/>; when <paramref name="mapped"/>, it becomes the handle <see cref="TryGetHandle"/> finds.</summary>
    public int Add(object obj, bool mapped)
    {
        int handle;
        if (_freeCount > 0)
        {
            handle = _free[--_freeCount];
        }
        else
        {
            handle = _next++;
            if (handle >= _slots.Length)
            {
                Array.Resize(ref _slots, _slots.Length * 2);
            }
        }
        ref var slot = ref _slots[handle];
        slot.Object = obj;
        slot.Entry = -1;
        if (mapped)
        {
            Map(obj, handle);
        }
        Count++;
        return handle;
    }

    /// <summary>The current handle of a mapped object that Lua holds, if any.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetHandle(object obj, out int handle)
    {
        var entries = _entries;
        var mask = entries.Length - 1;
        var i = RuntimeHelpers.GetHashCode(obj) & mask;
        while (true)
        {
            ref var e = ref entries[i];
            if (e.Key is null)
            {
                handle = 0;
                return false;
            }
            if (ReferenceEquals(e.Key, obj))
            {
                handle = e.Handle;
                return true;
            }
            i = (i + 1) & mask;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Get(int handle) => (uint)handle < (uint)_slots.Length ? _slots[handle].Object : null;

    /// <summary>Replaces the object behind a handle (a boxed value written back).</summary>
    public void Set(int handle, object obj) => _slots[handle].Object = obj;

    /// <summary>
    /// Releases a handle whose userdata Lua has collected (once: its userdata's tag is cleared with
    /// it). <paramref name="mapped"/> says what <see cref="Add"/> was told; an unmapped slot is
    /// cleared without being read, as the slot has long left the cache when the collector gets to it.
    /// </summary>
    public void Release(int handle, bool mapped)
    {
        if ((uint)handle >= (uint)_slots.Length)
        {
            return;
        }
        ref var slot = ref _slots[handle];
        if (mapped)
        {
            if (slot.Object is null)
            {
                return;
            }
            if (slot.Entry >= 0)
            {
                Unmap(slot.Entry);
            }
        }
        slot = new Slot { Entry = -1 };
        if (_freeCount == _free.Length)
        {
            Array.Resize(ref _free, _free.Length * 2);
        }
        _free[_freeCount++] = handle;
        Count--;
    }

    /// <summary>Forgets every object (the state is closed).</summary>
    public void Clear()
    {
        Array.Clear(_slots);
        Array.Clear(_entries);
        _entryCount = 0;
        _freeCount = 0;
        _next = 1;
        Count = 0;
    }

    /// <summary>Makes <paramref name="handle"/> the object's current handle (a handle it had before is no longer current).</summary>
    private void Map(object obj, int handle)
    {
        if ((_entryCount + 1) * 2 > _entries.Length)
        {
            Grow();
        }
        var hash = RuntimeHelpers.GetHashCode(obj);
        var mask = _entries.Length - 1;
        var i = hash & mask;
        while (true)
        {
            ref var e = ref _entries[i];
            if (e.Key is null)
            {
                e.Key = obj;
                e.Hash = hash;
                e.Handle = handle;
                _entryCount++;
                break;
            }
            if (ReferenceEquals(e.Key, obj))
            {
                // The earlier handle's userdata was collected and awaits its __gc, which then frees only the slot.
                _slots[e.Handle].Entry = -1;
                e.Handle = handle;
                break;
            }
            i = (i + 1) & mask;
        }
        _slots[handle].Entry = i;
    }

    /// <summary>Empties entry <paramref name="i"/>, moving back the entries after it that would otherwise no longer be found.</summary>
    private void Unmap(int i)
    {
        var entries = _entries;
        var mask = entries.Length - 1;
        var j = i;
        while (true)
        {
            j = (j + 1) & mask;
            ref var e = ref entries[j];
            if (e.Key is null)
            {
                break;
            }
            // The entry may fill the hole when the hole lies between its home and where it is.
            if (((j - (e.Hash & mask)) & mask) >= ((j - i) & mask))
            {
                entries[i] = e;
                _slots[e.Handle].Entry = i;
                i = j;
            }
        }
        entries[i] = default;
        _entryCount--;
    }

    private void Grow()
    {
        var old = _entries;
        var entries = new Entry[old.Length * 2];
        var mask = entries.Length - 1;
        foreach (ref var e in old.AsSpan())
        {
            if (e.Key is null)
            {
                continue;
            }
            var i = e.Hash & mask;
            while (entries[i].Key is not null)
            {
                i = (i + 1) & mask;
            }
            entries[i] = e;
            _slots[e.Handle].Entry = i;
        }
        _entries = entries;
    }
}
