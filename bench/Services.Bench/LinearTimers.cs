using Engine.Runtime;
using Shell.Services;

namespace Services.Bench;

/// <summary>
/// The timers as first written: linear lists walked by index, the clock read at every timer, ids
/// searched linearly. Kept here as the "before" of the table, with the removal by reference so it
/// does what the manager does.
/// </summary>
internal sealed class LinearTimers
{
    private readonly List<int> _tidLst = [];
    private readonly List<int> _recTidLst = [];
    private readonly List<TimerTask> _tempTimeLst = [];
    private readonly List<TimerTask> _taskTimeLst = [];
    private readonly List<FrameTimerTask> _tempFrameLst = [];
    private readonly List<FrameTimerTask> _taskFrameLst = [];
    private int _tid;
    private int _frameCounter;

    private static double NowMs => EngineRuntime.Current.RealTime * 1000.0;

    public void CreateTimer(Action callback, float delay, int count)
    {
        var id = NewId();
        _tempTimeLst.Add(new TimerTask(id, callback, (float)(delay + NowMs), delay, count));
        _tidLst.Add(id);
    }

    public void CreateFrameTimer(Action callback, int delay, int count)
    {
        var id = NewId();
        _tempFrameLst.Add(new FrameTimerTask(id, callback, _frameCounter + delay, delay, count));
        _tidLst.Add(id);
    }

    public void Tick()
    {
        _taskTimeLst.AddRange(_tempTimeLst);
        _tempTimeLst.Clear();
        for (var i = 0; i < _taskTimeLst.Count; i++)
        {
            var t = _taskTimeLst[i];
            if (NowMs < t.destTime)
            {
                continue;
            }
            t.callback?.Invoke();
            if (t.count == 1)
            {
                var at = _taskTimeLst.IndexOf(t);
                if (at >= 0)
                {
                    _taskTimeLst.RemoveAt(at);
                    _recTidLst.Add(t.tid);
                    i = at - 1;
                }
            }
            else
            {
                if (t.count != 0)
                {
                    t.count--;
                }
                t.destTime += t.delay;
            }
        }
        _taskFrameLst.AddRange(_tempFrameLst);
        _tempFrameLst.Clear();
        _frameCounter++;
        for (var i = 0; i < _taskFrameLst.Count; i++)
        {
            var t = _taskFrameLst[i];
            if (_frameCounter < t.destFrame)
            {
                continue;
            }
            t.callback?.Invoke();
            if (t.count == 1)
            {
                var at = _taskFrameLst.IndexOf(t);
                if (at >= 0)
                {
                    _taskFrameLst.RemoveAt(at);
                    _recTidLst.Add(t.tid);
                    i = at - 1;
                }
            }
            else
            {
                if (t.count != 0)
                {
                    t.count--;
                }
                t.destFrame += t.delay;
            }
        }
        foreach (var id in _recTidLst)
        {
            _tidLst.Remove(id);
        }
        _recTidLst.Clear();
    }

    private int NewId()
    {
        do
        {
            _tid = _tid == int.MaxValue - 1 ? 0 : _tid + 1;
        }
        while (_tidLst.Contains(_tid));
        return _tid;
    }
}
