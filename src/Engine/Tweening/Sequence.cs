namespace Engine.Tweening;

/// <summary>
/// Tweens on one timeline: <see cref="Append"/> puts a tween after everything so far,
/// <see cref="Join"/> starts it with the last appended one, <see cref="Insert"/> at a given time;
/// intervals and callbacks go in the same way. The sequence drives its tweens (they no longer run
/// by themselves), each taking its start value when the sequence reaches it.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float Start, Tween Tween)> _items = [];

    // Replaced, not cleared, on release: a callback may kill the sequence while Apply walks them.
    private List<(float At, Action Callback)> _callbacks = [];
    private float _lastAppendStart;
    private float _end;
    private float _shown = -1f;

    public Sequence()
        : base(0)
    {
        SetEase(Ease.Linear);
    }

    public int Count => _items.Count;

    public Sequence Append(Tween tween)
    {
        _lastAppendStart = _end;
        return Insert(_end, tween);
    }

    public Sequence Join(Tween tween) => Insert(_lastAppendStart, tween);

    public Sequence Insert(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Owner is not null || ReferenceEquals(tween, this))
        {
            throw new ArgumentException("the tween already belongs to a sequence", nameof(tween));
        }
        if (tween.Loops < 0)
        {
            throw new ArgumentException("an endless tween cannot be part of a sequence", nameof(tween));
        }
        Tweens.Detach(tween);
        tween.Owner = this;
        _items.Add((at, tween));
        _end = MathF.Max(_end, at + tween.FullDuration);
        Duration = _end;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _lastAppendStart = _end;
        _end += MathF.Max(0, seconds);
        Duration = _end;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(_end, callback);

    public Sequence InsertCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _callbacks.Add((at, callback));
        _end = MathF.Max(_end, at);
        Duration = _end;
        return this;
    }

    protected override void OnLoopRestart()
    {
        // Rewind last to first so each tween is back at its start value.
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var t = _items[i].Tween;
            if (t.Started)
            {
                t.Seek(t.Delay, force: false);
            }
        }
        _shown = -1f;
    }

    protected override void Apply(float linear, float eased)
    {
        var time = eased * Duration;
        foreach (var (start, tween) in _items)
        {
            if (!IsActive)
            {
                return;
            }
            if (time >= start && tween.IsActive)
            {
                tween.Seek(time - start, force: time >= start + tween.FullDuration);
            }
        }
        foreach (var (at, callback) in _callbacks)
        {
            if (!IsActive)
            {
                return;
            }
            if (at > _shown && at <= time)
            {
                callback();
            }
        }
        _shown = time;
    }

    // The tweens stay listed (Count does not change), each killed, so holding none of its own.
    protected override void OnReleased()
    {
        _callbacks = [];
        foreach (var (_, tween) in _items)
        {
            tween.Kill();
        }
    }
}
