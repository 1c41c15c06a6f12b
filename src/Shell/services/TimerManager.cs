using System.Globalization;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Runtime;
using Shell.Startup;

namespace Shell.Services;

/// <summary>
/// Calls back after a delay in real time (the engine's real-time clock, which runs on while the game
/// is paused or slowed) or in frame checks; once, a given number of times, or without end (count 0 or
/// less). Ids are unique among live timers, shared by both kinds and recycled. Each frame: the
/// real-time check, the frame check, then the ids of timers that ran out in them are released.
/// Not exported to the scripts; main thread only.
/// <para>
/// Firing follows the linear walk over timers in activation order: a timer fires at most once per
/// check, its next due time counts from the previous one, a callback error is logged and counts as a
/// return. The timers are kept in a heap by due time instead of a list, so an idle check looks at one
/// timer rather than all of them; the due ones are then fired in activation order, and the clock is
/// read again after each callback, which is when the linear walk could see it move.
/// </para>
/// </summary>
public sealed class TimerManager : Component
{
    private static readonly object obj = new();

    internal int tid;
    internal readonly HashSet<int> tidLst = [];
    internal readonly List<int> recTidLst = [];
    internal int frameCounter;

    private readonly List<TimerTask> tempTimeLst = [];
    private readonly TimerQueue taskTimeLst = new();
    private readonly List<FrameTimerTask> tempFrameLst = [];
    private readonly TimerQueue taskFrameLst = new();
    private readonly Dictionary<int, TimerTask> _timeById = [];
    private readonly Dictionary<int, FrameTimerTask> _frameById = [];
    private readonly DueBatch _due = new();
    private readonly List<TimerEntry> _kept = [];
    private long _seq;

    public static TimerManager? Instance { get; private set; }

    // A timer of a manager that still runs calls its script when due: tagged with the line that made it.
    private static readonly OwnedObjects<TimerEntry> _tagged = new("timers", LeakKind.Timer,
        static t => t.Live && t.Manager is { IsDestroyed: false }, static (_, where) => "from " + (where ?? "a script"));

    /// <summary>Live timers of both kinds, pending ones included.</summary>
    internal int LiveCount => _timeById.Count + _frameById.Count;

    /// <summary>A real-time timer of delay in the unit; returns its id. A delay that is no finite number of milliseconds is refused.</summary>
    public int CreateTimer(Action? callback, float delay, int count, TimerType timeUniy)
    {
        float ms;
        switch (timeUniy)
        {
            case TimerType.Millisecond:
                ms = delay;
                break;
            case TimerType.Second:
                ms = delay * 1000f;
                break;
            case TimerType.Minute:
                ms = delay * 1000f * 60f;
                break;
            case TimerType.Hour:
                ms = delay * 1000f * 60f * 60f;
                break;
            case TimerType.Day:
                ms = delay * 1000f * 60f * 60f * 24f;
                break;
            default:
                Log.Info("TimerManager: unknown time unit " + (int)timeUniy + ", the delay is taken as milliseconds");
                ms = delay;
                break;
        }
        // A NaN due time has no place in the heap's order and would stall every timer behind it;
        // an infinite one never fires or always does.
        if (!float.IsFinite(ms))
        {
            throw new ArgumentOutOfRangeException(nameof(delay), delay,
                "A timer's delay must be a finite number of milliseconds, not "
                + delay.ToString(CultureInfo.InvariantCulture) + " " + timeUniy + ".");
        }
        var id = NewId();
        var task = new TimerTask(id, callback, ms + NowMs(), ms, count);
        Tag(task);
        tempTimeLst.Add(task);
        _timeById[id] = task;
        tidLst.Add(id);
        return id;
    }

    /// <summary>Removes a real-time timer; false when no pending or active one has that id.</summary>
    public bool StopTimer(int tid)
    {
        lock (taskTimeLst)
        {
            if (!_timeById.Remove(tid, out var task))
            {
                return false;
            }
            Kill(task, tempTimeLst, taskTimeLst);
            tidLst.Remove(tid);
            return true;
        }
    }

    /// <summary>A timer of delay frame checks; returns its id.</summary>
    public int CreateFrameTimer(Action? callback, int delay, int count)
    {
        var id = NewId();
        var task = new FrameTimerTask(id, callback, frameCounter + delay, delay, count);
        Tag(task);
        tempFrameLst.Add(task);
        _frameById[id] = task;
        tidLst.Add(id);
        return id;
    }

    /// <summary>Removes a frame timer; false when no pending or active one has that id.</summary>
    public bool StopFrameTimer(int tid)
    {
        if (!_frameById.Remove(tid, out var task))
        {
            return false;
        }
        Kill(task, tempFrameLst, taskFrameLst);
        tidLst.Remove(tid);
        return true;
    }

    protected override void OnCreated()
    {
        Instance = this;
        Log.Info("TimeSys Init Done");
    }

    protected override void OnFrame() => Tick();

    /// <summary>One frame's work: both checks, then the release of spent ids.</summary>
    internal void Tick()
    {
        // The idle case stays here, without a call: nothing new, and nothing due at the top.
        if (tempTimeLst.Count > 0 || (taskTimeLst.TryPeekDue(out var due) && NowMs() >= due))
        {
            CheckTime();
        }
        if (tempFrameLst.Count > 0 || (taskFrameLst.TryPeekDue(out var frameDue) && frameCounter + 1 >= frameDue))
        {
            CheckFrame();
        }
        else
        {
            frameCounter++;
        }
        if (recTidLst.Count > 0)
        {
            foreach (var id in recTidLst)
            {
                tidLst.Remove(id);
            }
            recTidLst.Clear();
        }
    }

    /// <summary>The next id after the last one issued that no live timer holds; 2147483647 is skipped for 0.</summary>
    private void Tag(TimerEntry task)
    {
        task.Manager = this;
        _tagged.Add(task, RestartReport.ScriptCaller());
    }

    private int NewId()
    {
        lock (obj)
        {
            do
            {
                tid = tid == int.MaxValue - 1 ? 0 : tid + 1;
            }
            while (tidLst.Contains(tid));
            return tid;
        }
    }

    private static double NowMs() => EngineRuntime.Current.RealTime * 1000.0;

    private static void Kill<T>(T task, List<T> pending, TimerQueue active) where T : TimerEntry
    {
        task.Live = false;
        if (task.Seq == 0)
        {
            pending.Remove(task);
        }
        else
        {
            // Not in the heap while a check holds it; the check skips it.
            active.Remove(task);
        }
    }

    private static void Fire(Action? callback)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Info(ex.ToString());
        }
    }

    private void Activate<T>(List<T> pending, TimerQueue active) where T : TimerEntry
    {
        foreach (var task in pending)
        {
            task.Seq = ++_seq;
            active.Push(task);
        }
        pending.Clear();
    }

    private void CheckTime()
    {
        if (tempTimeLst.Count > 0)
        {
            Activate(tempTimeLst, taskTimeLst);
        }
        if (!taskTimeLst.TryPeekDue(out var due))
        {
            return;
        }
        var now = NowMs();
        if (now < due)
        {
            return;
        }
        Take(taskTimeLst, now, 0, long.MaxValue);
        _due.SortBySeq();
        for (var i = 0; i < _due.Count; i++)
        {
            var task = (TimerTask)_due[i];
            if (!task.Live)
            {
                continue;
            }
            Fire(task.callback);
            Settle(task, _timeById, task.tid, ref task.count, static t => t.Advance());
            var later = NowMs();
            if (later > now)
            {
                // The walk reads the clock at every timer: those after this one see the new time.
                now = later;
                Take(taskTimeLst, now, i + 1, task.Seq);
            }
        }
        Restore(taskTimeLst);
    }

    // After a timer's callback, found again by reference: a callback that stopped it leaves nothing
    // to remove or free. A spent timer's id is held until the end of the frame; any other runs again.
    private void Settle<T>(T task, Dictionary<int, T> byId, int tid, ref int count, Action<T> advance) where T : TimerEntry
    {
        if (!task.Live)
        {
            return;
        }
        if (count == 1)
        {
            task.Live = false;
            byId.Remove(tid);
            recTidLst.Add(tid);
            return;
        }
        if (count != 0)
        {
            count--;
        }
        advance(task);
        _kept.Add(task);
    }

    private void CheckFrame()
    {
        if (tempFrameLst.Count > 0)
        {
            Activate(tempFrameLst, taskFrameLst);
        }
        frameCounter++;
        if (!taskFrameLst.TryPeekDue(out var due) || frameCounter < due)
        {
            return;
        }
        Take(taskFrameLst, frameCounter, 0, long.MaxValue);
        _due.SortBySeq();
        for (var i = 0; i < _due.Count; i++)
        {
            var task = (FrameTimerTask)_due[i];
            if (!task.Live)
            {
                continue;
            }
            Fire(task.callback);
            Settle(task, _frameById, task.tid, ref task.count, static t => t.Advance());
        }
        Restore(taskFrameLst);
    }

    /// <summary>
    /// Moves timers due at now out of the heap: those after the walk's position (by activation order)
    /// join the due batch in order; those it has passed already are kept aside until the check ends.
    /// </summary>
    private void Take(TimerQueue active, double now, int from, long passed)
    {
        while (active.TryPeekDue(out var due) && due <= now)
        {
            var task = active.Pop();
            if (passed == long.MaxValue)
            {
                _due.Add(task);
            }
            else if (task.Seq > passed)
            {
                _due.Insert(from, task);
            }
            else
            {
                _kept.Add(task);
            }
        }
    }

    /// <summary>Ends a check: the timers still live go back into the heap at their new due times.</summary>
    private void Restore(TimerQueue active)
    {
        foreach (var task in _kept)
        {
            if (task.Live)
            {
                active.Push(task);
            }
        }
        _kept.Clear();
        _due.Clear();
    }
}
