using System.Collections;
using Engine.Core;
using Engine.Diagnostics;

namespace Engine.Routines;

/// <summary>
/// Steps the routines of one engine run. The frame loop calls <see cref="ResumeFramePass"/> after
/// the frame updates and <see cref="ResumeEndOfFramePass"/> after drawing. A routine resumes at the
/// earliest in the frame after the one it yielded in, except an end-of-frame wait yielded before
/// the end of the frame, which resumes in that frame's end-of-frame pass.
/// </summary>
public sealed class RoutineScheduler
{
    // Every routine tagged with its body, so a restart can tell which ones outlived the game.
    private static readonly OwnedObjects<Routine> _tagged = new("routines", LeakKind.Routine,
        static r => !r.IsDone && !OwnerGone(r), static (r, body) => OwnerOf(r, body));

    private readonly List<Routine> _running = [];
    private readonly List<Routine> _endOfFrame = [];
    private readonly Func<long> _frame;
    private readonly Func<double> _scaledTime;
    private readonly Func<double> _realTime;

    public RoutineScheduler(Func<long> frame, Func<double> scaledTime, Func<double> realTime)
    {
        _frame = frame;
        _scaledTime = scaledTime;
        _realTime = realTime;
    }

    /// <summary>Routines waiting for anything other than the end of the frame.</summary>
    public int RunningCount => _running.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        _tagged.Add(routine, body.GetType().Name);
        Advance(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _running)
        {
            if (r is not null && ReferenceEquals(r.Owner, owner))
            {
                r.Stop();
            }
        }
        foreach (var r in _endOfFrame)
        {
            if (r is not null && ReferenceEquals(r.Owner, owner))
            {
                r.Stop();
            }
        }
    }

    /// <summary>Resumes every routine whose wait is over (next frame, seconds, condition, operation, routine).</summary>
    public void ResumeFramePass()
    {
        var frame = _frame();
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.IsDone || OwnerGone(r))
            {
                r.Stop();
                continue;
            }
            if (r.YieldFrame >= frame || !Ready(r))
            {
                continue;
            }
            _running[i] = null!;
            Advance(r);
        }
        _running.RemoveAll(static r => r is null || r.IsDone);
    }

    /// <summary>Resumes routines that wait for the end of this frame.</summary>
    public void ResumeEndOfFramePass()
    {
        var count = _endOfFrame.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _endOfFrame[i];
            _endOfFrame[i] = null!;
            if (r.IsDone || OwnerGone(r))
            {
                r.Stop();
                continue;
            }
            Advance(r);
        }
        _endOfFrame.RemoveAll(static r => r is null || r.IsDone);
    }

    /// <summary>Drops every routine (the engine run ends).</summary>
    public void Clear()
    {
        _running.Clear();
        _endOfFrame.Clear();
    }

    // "'Blink' on 'MessageBox'": the iterator method's name out of its compiler-made type name.
    private static string OwnerOf(Routine r, string? body)
    {
        if (r.Origin is { } origin)
        {
            return "from " + origin;
        }
        var name = body ?? "routine";
        if (name.StartsWith('<') && name.IndexOf('>') is > 1 and var end)
        {
            name = name[1..end];
        }
        return "'" + name + "' on '" + (r.Owner.IsDestroyed ? "(destroyed)" : r.Owner.SceneObject.Name) + "'";
    }

    private static bool OwnerGone(Routine r) => r.Owner.IsDestroyed || !r.Owner.SceneObject.ActiveInHierarchy;

    private bool Ready(Routine r) => r.Wait switch
    {
        null => true,
        WaitSeconds => _scaledTime() >= r.ResumeAt,
        WaitRealSeconds => _realTime() >= r.ResumeAt,
        WaitUntil u => Check(r, u),
        Routine other => other.IsDone,
        Operation op => op.IsDone,
        _ => true,
    };

    private static bool Check(Routine r, WaitUntil u)
    {
        try
        {
            return u.Condition();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            r.Stop();
            return false;
        }
    }

    /// <summary>Steps the routine until it yields a wait (or ends) and files it under that wait.</summary>
    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.Top!;
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                r.Stop();
                return;
            }
            if (!more)
            {
                r.Pop();
                continue;
            }
            var value = top.Current;
            if (value is IEnumerator nested && value is not Routine)
            {
                r.Push(nested);
                continue;
            }
            r.Wait = value;
            r.YieldFrame = _frame();
            switch (value)
            {
                case WaitSeconds s:
                    r.ResumeAt = _scaledTime() + s.Seconds;
                    break;
                case WaitRealSeconds s:
                    r.ResumeAt = _realTime() + s.Seconds;
                    break;
                case WaitEndOfFrame:
                    _endOfFrame.Add(r);
                    return;
            }
            _running.Add(r);
            return;
        }
    }
}
