using System.Runtime.CompilerServices;

namespace Lua.Binding;

/// <summary>
/// The C# objects that Lua userdata stand for, by handle. A userdata holds only its handle; its
/// <c>__gc</c> releases the slot, so the object lives exactly as long as some userdata for it.
/// Reference-type objects also map back to their handle, so that pushing the same object again
/// finds the userdata that Lua already holds (see <see cref="LuaState"/>'s userdata cache).
/// </summary>
internal sealed class ObjectTable
{
    private readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);
    private object?[] _slots = new object?[256];
    private int[] _free = new int[256];
    private int _freeCount;
    private int _next = 1;

    /// <summary>Objects held for Lua right now.</summary>
    public int Count { get; private set; }

    /// <summary>Takes a new handle for <paramref name="obj"/> (which becomes its current handle).</summary>
    public int Add(object obj, bool cacheable)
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
        _slots[handle] = obj;
        if (cacheable)
        {
            _handles[obj] = handle;
        }
        Count++;
        return handle;
    }

    /// <summary>The current handle of an object that Lua holds, if any.</summary>
    public bool TryGetHandle(object obj, out int handle) => _handles.TryGetValue(obj, out handle);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Get(int handle) => (uint)handle < (uint)_slots.Length ? _slots[handle] : null;

    /// <summary>Replaces the object behind a handle (a boxed value written back).</summary>
    public void Set(int handle, object obj) => _slots[handle] = obj;

    /// <summary>Releases a handle whose userdata Lua has collected.</summary>
    public void Release(int handle)
    {
        if ((uint)handle >= (uint)_slots.Length || _slots[handle] is not { } obj)
        {
            return;
        }
        _slots[handle] = null;
        if (_handles.TryGetValue(obj, out var current) && current == handle)
        {
            _handles.Remove(obj);
        }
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
        _handles.Clear();
        _freeCount = 0;
        _next = 1;
        Count = 0;
    }
}
