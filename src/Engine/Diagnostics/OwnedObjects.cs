namespace Engine.Diagnostics;

/// <summary>
/// The things of one kind that a leak source keeps tags on: each with its owner tag and the run it
/// was made in. Held weakly (what nobody holds any more is gone) or, for things whose being
/// unreachable does not end them (an asset handle never released), strongly until they end.
/// Things that ended are dropped now and then as new ones come. Any thread.
/// </summary>
public sealed class OwnedObjects<T> where T : class
{
    private readonly object _lock = new();
    private readonly List<Entry> _entries = [];
    private readonly LeakKind _kind;
    private readonly Func<T, bool> _alive;
    private readonly Func<T, string?, string> _owner;
    private readonly bool _strong;
    private int _pruneAt = 64;

    /// <param name="name">The source's name in <see cref="LeakSources"/>.</param>
    /// <param name="kind">What the report calls these things.</param>
    /// <param name="alive">Whether a thing still holds what it held (not released, not done, not destroyed).</param>
    /// <param name="owner">The owner phrase of a thing from its tag ("of 'Lobby'").</param>
    /// <param name="strong">Hold the things strongly until they end.</param>
    public OwnedObjects(string name, LeakKind kind, Func<T, bool> alive, Func<T, string?, string> owner, bool strong = false)
    {
        _kind = kind;
        _alive = alive;
        _owner = owner;
        _strong = strong;
        LeakSources.Register(name, CountInto);
    }

    /// <summary>Things tagged and not dropped yet (for tests).</summary>
    public int Tracked
    {
        get
        {
            lock (_lock)
            {
                return _entries.Count;
            }
        }
    }

    /// <summary>Tags a thing made now with its owner.</summary>
    public void Add(T thing, string? tag)
    {
        ArgumentNullException.ThrowIfNull(thing);
        var entry = new Entry(_strong ? thing : null, new WeakReference<T>(thing), tag, LeakSources.Epoch);
        lock (_lock)
        {
            _entries.Add(entry);
            if (_entries.Count >= _pruneAt)
            {
                var first = LeakSources.EngineEpoch;
                _entries.RemoveAll(e => e.Epoch < first || !e.TryGet(out var t) || !Alive(t));
                _pruneAt = Math.Max(64, _entries.Count * 2);
            }
        }
    }

    /// <summary>Adds to the tally every thing of an earlier run that is still alive.</summary>
    public void CountInto(LeakTally tally)
    {
        var epoch = LeakSources.Epoch;
        var first = LeakSources.EngineEpoch;
        List<(T Thing, string? Tag)> old = [];
        var seen = new HashSet<T>(ReferenceEqualityComparer.Instance);
        lock (_lock)
        {
            _entries.RemoveAll(e => e.Epoch < first || !e.TryGet(out var t) || !Alive(t));
            foreach (var e in _entries)
            {
                // A thing tagged twice (kept, moved, kept again) counts once, by its first tag.
                if ((tally.Live || e.Epoch < epoch) && e.TryGet(out var t) && seen.Add(t))
                {
                    old.Add((t, e.Tag));
                }
            }
        }
        // Owners are worded outside the lock: wording may look at other objects.
        foreach (var (thing, tag) in old)
        {
            if (!LeakSources.IsExempt(thing))
            {
                tally.Add(_kind, _owner(thing, tag));
            }
        }
    }

    private bool Alive(T thing)
    {
        try
        {
            return _alive(thing);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException)
        {
            return false;
        }
    }

    private sealed record Entry(T? Strong, WeakReference<T> Weak, string? Tag, int Epoch)
    {
        public bool TryGet(out T thing)
        {
            if (Strong is not null)
            {
                thing = Strong;
                return true;
            }
            return Weak.TryGetTarget(out thing!);
        }
    }
}
