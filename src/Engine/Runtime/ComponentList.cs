using Engine.Core;

namespace Engine.Runtime;

/// <summary>
/// Components that take one kind of callback, in the order they became live. Removal leaves a hole
/// so that a pass in progress keeps its order; holes are squeezed out between passes.
/// </summary>
internal sealed class ComponentList(int slot)
{
    private readonly List<Component?> _items = [];
    private int _holes;

    public int Count => _items.Count;

    public Component? this[int index] => _items[index];

    public void Add(Component c)
    {
        if (c.ListSlots[slot] >= 0)
        {
            return;
        }
        c.ListSlots[slot] = _items.Count;
        _items.Add(c);
    }

    public void Remove(Component c)
    {
        var i = c.ListSlots[slot];
        if (i < 0)
        {
            return;
        }
        _items[i] = null;
        c.ListSlots[slot] = -1;
        _holes++;
    }

    /// <summary>Squeezes out holes when they make up a quarter of the list; never during a pass.</summary>
    public void Compact()
    {
        if (_holes == 0 || _holes * 4 < _items.Count)
        {
            return;
        }
        var w = 0;
        for (var r = 0; r < _items.Count; r++)
        {
            var c = _items[r];
            if (c is null)
            {
                continue;
            }
            c.ListSlots[slot] = w;
            _items[w++] = c;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }

    public void Clear()
    {
        foreach (var c in _items)
        {
            if (c is not null)
            {
                c.ListSlots[slot] = -1;
            }
        }
        _items.Clear();
        _holes = 0;
    }
}
