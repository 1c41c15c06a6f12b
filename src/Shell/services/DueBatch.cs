namespace Shell.Services;

/// <summary>The timers due in one check, kept in activation order (sorted by their sequence numbers, without allocating).</summary>
internal sealed class DueBatch
{
    private long[] _keys = new long[16];
    private TimerEntry[] _items = new TimerEntry[16];

    public int Count { get; private set; }

    public TimerEntry this[int index] => _items[index];

    public void Add(TimerEntry entry)
    {
        Grow();
        _keys[Count] = entry.Seq;
        _items[Count] = entry;
        Count++;
    }

    public void SortBySeq()
    {
        if (Count > 1)
        {
            Array.Sort(_keys, _items, 0, Count);
        }
    }

    /// <summary>Inserts among the entries from index on, in activation order.</summary>
    public void Insert(int from, TimerEntry entry)
    {
        var at = from;
        while (at < Count && _keys[at] < entry.Seq)
        {
            at++;
        }
        Grow();
        Array.Copy(_keys, at, _keys, at + 1, Count - at);
        Array.Copy(_items, at, _items, at + 1, Count - at);
        _keys[at] = entry.Seq;
        _items[at] = entry;
        Count++;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    private void Grow()
    {
        if (Count == _keys.Length)
        {
            Array.Resize(ref _keys, _keys.Length * 2);
            Array.Resize(ref _items, _items.Length * 2);
        }
    }
}
