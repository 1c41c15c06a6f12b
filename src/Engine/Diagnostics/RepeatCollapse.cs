namespace Engine.Diagnostics;

/// <summary>
/// Keeps an entry that comes back every frame (an error in a per-frame script, say) from filling
/// the console and the file: a repeat of one of the last few entries, seen again within
/// <see cref="Gap"/>, is counted instead of written, and the count is written as one line once the
/// repeats stop, or every <see cref="Period"/> while they go on. Not thread-safe: the log locks around it.
/// </summary>
internal sealed class RepeatCollapse
{
    /// <summary>How many distinct recent entries are remembered (a frame may write a few in turn).</summary>
    public const int Window = 8;

    public static readonly TimeSpan Gap = TimeSpan.FromSeconds(1);

    public static readonly TimeSpan Period = TimeSpan.FromSeconds(10);

    private readonly List<Recent> _recent = new(Window);
    private readonly List<string> _evicted = [];
    private readonly TimeProvider _clock;

    public RepeatCollapse(TimeProvider clock)
    {
        _clock = clock;
    }

    /// <summary>True while some repeats are counted but not yet written.</summary>
    public bool HasPending { get; private set; }

    /// <summary>Whether the entry is to be written; a counted repeat returns false.</summary>
    public bool Offer(LogKind kind, string condition, string stackTrace, string firstLine, long now)
    {
        foreach (var r in _recent)
        {
            if (r.Kind == kind && r.Condition == condition && r.Stack == stackTrace && _clock.GetElapsedTime(r.LastSeen, now) <= Gap)
            {
                if (r.Count == 0)
                {
                    r.Since = r.LastSeen;
                }
                r.Count++;
                r.LastSeen = now;
                HasPending = true;
                return false;
            }
        }
        if (_recent.Count == Window)
        {
            // The oldest goes; its count, if any, is written by the caller's next TakeDue.
            var oldest = _recent[0];
            _recent.RemoveAt(0);
            if (oldest.Count > 0)
            {
                _evicted.Add(Summary(oldest));
            }
        }
        _recent.Add(new Recent(kind, condition, stackTrace, firstLine, now));
        return true;
    }

    /// <summary>The count lines due now: repeats that stopped, or that have gone on for a period.</summary>
    public List<string>? TakeDue(long now, bool all = false)
    {
        List<string>? lines = null;
        if (_evicted.Count > 0)
        {
            lines = [.. _evicted];
            _evicted.Clear();
        }
        if (!HasPending)
        {
            return lines;
        }
        var pending = false;
        foreach (var r in _recent)
        {
            if (r.Count == 0)
            {
                continue;
            }
            if (all || _clock.GetElapsedTime(r.LastSeen, now) > Gap || _clock.GetElapsedTime(r.Since, now) >= Period)
            {
                (lines ??= []).Add(Summary(r));
                r.Count = 0;
                r.Since = now;
            }
            else
            {
                pending = true;
            }
        }
        HasPending = pending;
        return lines;
    }

    private string Summary(Recent r)
    {
        var seconds = _clock.GetElapsedTime(r.Since, r.LastSeen).TotalSeconds;
        return "[repeated " + r.Count + "x in " + seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s] " + r.FirstLine;
    }

    private sealed class Recent(LogKind kind, string condition, string stack, string firstLine, long seen)
    {
        public LogKind Kind { get; } = kind;

        public string Condition { get; } = condition;

        public string Stack { get; } = stack;

        public string FirstLine { get; } = firstLine;

        public long LastSeen { get; set; } = seen;

        public long Since { get; set; } = seen;

        public int Count { get; set; }
    }
}
