namespace Shell.Services;

/// <summary>
/// Live timers of one kind in a binary min-heap by due time, then activation order. The keys sit
/// in the heap's own array, so sifting reads no timer objects; a stopped timer is only marked and
/// dropped when it reaches the top, or in a rebuild once half the heap is stopped timers. The top is
/// always a live timer, so an idle check reads one key.
/// </summary>
internal sealed class TimerQueue
{
    private Node[] _nodes = new Node[16];
    private int _count;
    private int _dead;

    /// <summary>The earliest due time of a live timer; false when there is none.</summary>
    public bool TryPeekDue(out double due)
    {
        if (_count == 0)
        {
            due = 0;
            return false;
        }
        due = _nodes[0].Due;
        return true;
    }

    /// <summary>Takes the earliest live timer; call after <see cref="TryPeekDue"/> said there is one.</summary>
    public TimerEntry Pop()
    {
        var top = _nodes[0].Item;
        RemoveTop();
        top.InHeap = false;
        Skim();
        return top;
    }

    public void Push(TimerEntry item)
    {
        if (_count == _nodes.Length)
        {
            Array.Resize(ref _nodes, _nodes.Length * 2);
        }
        item.InHeap = true;
        var node = new Node(item.Due, item.Seq, item);
        var i = _count++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (!Less(node, _nodes[parent]))
            {
                break;
            }
            _nodes[i] = _nodes[parent];
            i = parent;
        }
        _nodes[i] = node;
    }

    /// <summary>Forgets a stopped timer (if the heap holds it).</summary>
    public void Remove(TimerEntry item)
    {
        if (!item.InHeap)
        {
            return;
        }
        item.InHeap = false;
        _dead++;
        if (_dead > 32 && _dead * 2 > _count)
        {
            Rebuild();
        }
        else if (ReferenceEquals(_nodes[0].Item, item))
        {
            Skim();
        }
    }

    private static bool Less(in Node a, in Node b) => a.Due < b.Due || (a.Due == b.Due && a.Seq < b.Seq);

    private void Skim()
    {
        while (_count > 0 && !_nodes[0].Item.InHeap)
        {
            RemoveTop();
            _dead--;
        }
    }

    private void RemoveTop()
    {
        _count--;
        var last = _nodes[_count];
        _nodes[_count] = default;
        if (_count > 0)
        {
            Down(0, last);
        }
    }

    private void Down(int i, Node node)
    {
        var count = _count;
        while (true)
        {
            var child = (i << 1) + 1;
            if (child >= count)
            {
                break;
            }
            if (child + 1 < count && Less(_nodes[child + 1], _nodes[child]))
            {
                child++;
            }
            if (!Less(_nodes[child], node))
            {
                break;
            }
            _nodes[i] = _nodes[child];
            i = child;
        }
        _nodes[i] = node;
    }

    private void Rebuild()
    {
        var live = 0;
        for (var i = 0; i < _count; i++)
        {
            if (_nodes[i].Item.InHeap)
            {
                _nodes[live++] = _nodes[i];
            }
        }
        Array.Clear(_nodes, live, _count - live);
        _count = live;
        _dead = 0;
        for (var i = (_count >> 1) - 1; i >= 0; i--)
        {
            Down(i, _nodes[i]);
        }
    }

    private readonly record struct Node(double Due, long Seq, TimerEntry Item);
}
