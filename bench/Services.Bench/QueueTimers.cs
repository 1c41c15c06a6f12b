using Engine.Runtime;

namespace Services.Bench;

/// <summary>The baseline: each kind in the platform's priority queue by due time; a check pops what is due.</summary>
internal sealed class QueueTimers
{
    private readonly PriorityQueue<Entry, double> _time = new();
    private readonly PriorityQueue<Entry, int> _frame = new();
    private readonly List<Entry> _again = [];
    private int _frameCounter;

    private static double NowMs => EngineRuntime.Current.RealTime * 1000.0;

    public void CreateTimer(Action callback, double delay) => _time.Enqueue(new Entry(callback, delay, NowMs + delay), NowMs + delay);

    public void CreateFrameTimer(Action callback, int delay) => _frame.Enqueue(new Entry(callback, delay, _frameCounter + delay), _frameCounter + delay);

    public void Tick()
    {
        var now = NowMs;
        while (_time.TryPeek(out var e, out var due) && due <= now)
        {
            _time.Dequeue();
            e.Callback();
            e.Due += e.Delay;
            _again.Add(e);
        }
        foreach (var e in _again)
        {
            _time.Enqueue(e, e.Due);
        }
        _again.Clear();
        _frameCounter++;
        while (_frame.TryPeek(out var e, out var due) && due <= _frameCounter)
        {
            _frame.Dequeue();
            e.Callback();
            e.Due += e.Delay;
            _again.Add(e);
        }
        foreach (var e in _again)
        {
            _frame.Enqueue(e, (int)e.Due);
        }
        _again.Clear();
    }

    private sealed class Entry(Action callback, double delay, double due)
    {
        public Action Callback { get; } = callback;

        public double Delay { get; } = delay;

        public double Due { get; set; } = due;
    }
}
