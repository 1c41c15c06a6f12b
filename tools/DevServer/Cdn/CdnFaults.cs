namespace DevServer.Cdn;

/// <summary>
/// Faults a test injects into the development CDN: each applies to the next N requests whose path
/// matches (all paths when no filter is given), in the order they were added. Thread-safe.
/// </summary>
public sealed class CdnFaults
{
    private readonly object _lock = new();
    private readonly List<Entry> _entries = [];
    private TimeSpan _delay;

    /// <summary>Waits this long before each answer (zero: none).</summary>
    public TimeSpan Delay
    {
        get { lock (_lock) { return _delay; } }
        set { lock (_lock) { _delay = value; } }
    }

    /// <summary>The next count matching requests answer status.</summary>
    public void FailNext(int count, int status = 503, Func<string, bool>? path = null) => Add(CdnFaultKind.Fail, count, status, path);

    /// <summary>The next count matching file responses stop after afterBytes bytes of body and drop the connection.</summary>
    public void CutNext(int count, long afterBytes, Func<string, bool>? path = null) => Add(CdnFaultKind.Cut, count, afterBytes, path);

    /// <summary>The next count matching file responses carry one changed byte.</summary>
    public void CorruptNext(int count, Func<string, bool>? path = null) => Add(CdnFaultKind.Corrupt, count, 0, path);

    /// <summary>Removes every fault and the delay.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _entries.Clear();
            _delay = TimeSpan.Zero;
        }
    }

    /// <summary>Takes the fault that applies to this request, if any (its count goes down by one).</summary>
    internal (CdnFaultKind Kind, long Value)? Take(string path, bool isFile)
    {
        lock (_lock)
        {
            for (var i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.Kind != CdnFaultKind.Fail && !isFile)
                {
                    continue;
                }
                if (e.Path is not null && !e.Path(path))
                {
                    continue;
                }
                if (--e.Remaining <= 0)
                {
                    _entries.RemoveAt(i);
                }
                return (e.Kind, e.Value);
            }
            return null;
        }
    }

    private void Add(CdnFaultKind kind, int count, long value, Func<string, bool>? path)
    {
        if (count <= 0)
        {
            return;
        }
        lock (_lock)
        {
            _entries.Add(new Entry { Kind = kind, Remaining = count, Value = value, Path = path });
        }
    }

    private sealed class Entry
    {
        public CdnFaultKind Kind;
        public int Remaining;
        public long Value;
        public Func<string, bool>? Path;
    }
}
