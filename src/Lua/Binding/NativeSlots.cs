using System.Runtime.CompilerServices;

namespace Lua.Binding;

/// <summary>
/// The process-wide table the native entry points read: slot <c>n</c> holds the state and the
/// invoker (or class) of the closure whose upvalue is <c>n</c>, so a callback needs one array read
/// to find both. Slots are taken under a lock when a state registers a function or class and
/// given back when the state is disposed; reads take no lock (a grown table copies the slots).
/// </summary>
internal static class NativeSlots
{
    private static readonly object _lock = new();
    private static readonly Stack<int> _free = new();
    private static Slot[] _slots = new Slot[1024];
    private static int _count = 1;

    /// <summary>What one closure stands for: a function (<see cref="Entry"/>) or a class (<see cref="Class"/>).</summary>
    internal readonly struct Slot(LuaState state, NativeFunction? function, ClassBinding? binding, int arguments)
    {
        public readonly LuaState? State = state;
        public readonly Invoker? Entry = function?.Entry;
        public readonly NativeFunction? Function = function;
        public readonly ClassBinding? Class = binding;

        /// <summary>For a function called without a Lua wrapper: the argument count it always gets (missing ones nil, extra ones dropped); -1: as called.</summary>
        public readonly int Arguments = arguments;
    }

    /// <summary>Takes a slot; the state gives it back with <see cref="Release"/>.</summary>
    public static int Add(LuaState state, NativeFunction? function, ClassBinding? binding, int arguments = -1)
    {
        lock (_lock)
        {
            var id = _free.Count > 0 ? _free.Pop() : _count++;
            if (id >= _slots.Length)
            {
                var grown = new Slot[_slots.Length * 2];
                Array.Copy(_slots, grown, _slots.Length);
                Volatile.Write(ref _slots, grown);
            }
            _slots[id] = new Slot(state, function, binding, arguments);
            return id;
        }
    }

    /// <summary>The slot of an upvalue (an empty one for an id never given out or given back).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref readonly Slot Get(int id)
    {
        var slots = Volatile.Read(ref _slots);
        if ((uint)id < (uint)slots.Length)
        {
            return ref slots[id];
        }
        return ref Unsafe.NullRef<Slot>();
    }

    /// <summary>Gives slots back (the state is closed, so no closure of it can run any more).</summary>
    public static void Release(List<int> ids)
    {
        lock (_lock)
        {
            foreach (var id in ids)
            {
                _slots[id] = default;
                _free.Push(id);
            }
        }
    }
}
