using Engine.Core;

namespace Engine.Runtime;

/// <summary>
/// The live components of every callback kind, one list per <see cref="CallbackKind"/>, each in the
/// order its components became live. A component keeps its index in each list in
/// <see cref="Component.ListSlots"/>. Removal leaves a hole (null) so that a pass in progress keeps
/// its order; holes are squeezed out between passes.
/// </summary>
internal sealed class ComponentLists
{
    private static readonly int KindCount = Enum.GetValues<CallbackKind>().Length;

    private readonly List<Component?>[] _items = new List<Component?>[KindCount];
    private readonly int[] _holes = new int[KindCount];

    public ComponentLists()
    {
        for (var k = 0; k < _items.Length; k++)
        {
            _items[k] = [];
        }
    }

    /// <summary>The list of one kind, for the passes to walk (null entries are holes); changed only here.</summary>
    public List<Component?> Of(CallbackKind kind) => _items[(int)kind];

    /// <summary>A component's indices, one per kind, all "in no list".</summary>
    public static int[] NewSlots()
    {
        var slots = new int[KindCount];
        Array.Fill(slots, -1);
        return slots;
    }

    /// <summary>Appends the component to the list of every kind its type takes (where it is not already).</summary>
    public void Add(Component c, CallbackInfo info)
    {
        var slots = c.ListSlots;
        foreach (var k in info.Kinds)
        {
            if (slots[k] < 0)
            {
                var items = _items[k];
                slots[k] = items.Count;
                items.Add(c);
            }
        }
    }

    /// <summary>Takes the component out of every list it is in.</summary>
    public void Remove(Component c)
    {
        var slots = c.ListSlots;
        for (var k = 0; k < slots.Length; k++)
        {
            var i = slots[k];
            if (i >= 0)
            {
                _items[k][i] = null;
                slots[k] = -1;
                _holes[k]++;
            }
        }
    }

    /// <summary>Squeezes out a list's holes once they make up a quarter of it; never during a pass.</summary>
    public void Compact()
    {
        for (var k = 0; k < _items.Length; k++)
        {
            var items = _items[k];
            if (_holes[k] == 0 || _holes[k] * 4 < items.Count)
            {
                continue;
            }
            var w = 0;
            for (var r = 0; r < items.Count; r++)
            {
                var c = items[r];
                if (c is null)
                {
                    continue;
                }
                c.ListSlots[k] = w;
                items[w++] = c;
            }
            items.RemoveRange(w, items.Count - w);
            _holes[k] = 0;
        }
    }
}
