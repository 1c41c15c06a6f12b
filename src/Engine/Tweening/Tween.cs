using System.Collections;
using Engine.Core;
using Engine.Diagnostics;

namespace Engine.Tweening;

/// <summary>
/// Something that changes over time: a value tween (<see cref="Tweener{T}"/>) or a
/// <see cref="Sequence"/> of them. A tween starts playing on the next frame after it is made (or
/// after its delay), takes its start value then, and is driven by the frame loop with scaled time
/// (or real time, see <see cref="SetUpdate"/>). When it ends it calls its completion callback once
/// and is removed. Settings return the tween so they chain. Once killed, or once its driver drops
/// it, a tween holds none of its callbacks (nor a value tween its getter and setter), so whoever
/// keeps the tween does not keep them.
/// </summary>
public abstract class Tween
{
    private float _delayLeft;
    private Action? _onComplete;
    private Action? _onUpdate;
    private Action? _onStart;
    private bool _completeFired;

    protected Tween(float duration)
    {
        Duration = MathF.Max(0, duration);
        Ease = Tweens.DefaultEase;
        IsPlaying = true;
    }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; protected set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; }

    /// <summary>Number of loops; −1 repeats forever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    /// <summary>Driven by real time, ignoring the time scale.</summary>
    public bool IsUnscaled { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>False once killed (or finished).</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>Seconds played since the start, delay excluded.</summary>
    public float Elapsed { get; private set; }

    /// <summary>What the tween animates, if it was made for an object (see <see cref="Tweens.Kill(object, bool)"/>).</summary>
    public object? Target { get; private set; }

    /// <summary>The sequence that drives this tween, if any.</summary>
    public Sequence? Owner { get; internal set; }

    internal bool Started { get; private set; }

    /// <summary>The run it was made in (see <see cref="LeakSources.Epoch"/>).</summary>
    internal int Epoch { get; set; }

    /// <summary>The script line that made it, when a script did.</summary>
    internal string? Origin { get; set; }

    /// <summary>Delay plus every loop: the span it takes inside a sequence.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = MathF.Max(0, seconds);
        _delayLeft = Delay;
        return this;
    }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
        LoopType = type;
        return this;
    }

    public Tween SetUpdate(bool unscaledTime)
    {
        IsUnscaled = unscaledTime;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween OnComplete(Action? callback)
    {
        _onComplete = callback;
        return this;
    }

    public Tween OnUpdate(Action? callback)
    {
        _onUpdate = callback;
        return this;
    }

    public Tween OnStart(Action? callback)
    {
        _onStart = callback;
        return this;
    }

    public void Pause() => IsPlaying = false;

    public void Play() => IsPlaying = true;

    public void TogglePause() => IsPlaying = !IsPlaying;

    /// <summary>Stops the tween for good and lets go of its callbacks; with complete, it first jumps to its end (and calls back).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (complete)
        {
            Complete();
        }
        End();
    }

    /// <summary>Jumps to the end and calls the completion callback (endless tweens stop at the end of a loop).</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete)
        {
            return;
        }
        Seek(Loops < 0 ? Delay + Duration : FullDuration, force: true);
    }

    /// <summary>A routine step that waits while the tween is active and not complete.</summary>
    public IEnumerator WaitForCompletion()
    {
        while (IsActive && !IsComplete)
        {
            yield return null;
        }
    }

    /// <summary>Advances by one frame; false once it should be dropped.</summary>
    internal bool Step(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive || IsComplete)
        {
            // Completed on request (Complete) it is paused as well: it is done all the same.
            return false;
        }
        if (!IsPlaying)
        {
            return true;
        }
        if (Target is EngineObject eo && eo.IsDestroyed)
        {
            // The object went away; so does its tween, quietly.
            End();
            return false;
        }
        var dt = IsUnscaled ? unscaledDelta : scaledDelta;
        var time = Delay - _delayLeft + Elapsed + dt;
        Seek(time, force: false);
        return IsActive && !IsComplete;
    }

    /// <summary>
    /// Puts the tween where it is <paramref name="time"/> seconds after its start (delay included):
    /// takes the start value when first reached, applies the eased position, and fires the
    /// completion once when the end is reached.
    /// </summary>
    internal void Seek(float time, bool force)
    {
        if (time < Delay)
        {
            _delayLeft = Delay - time;
            return;
        }
        _delayLeft = 0;
        var played = time - Delay;
        if (!Started)
        {
            Started = true;
            try
            {
                OnStartPlaying();
                _onStart?.Invoke();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        var total = Loops < 0 ? float.PositiveInfinity : Duration * Loops;
        var done = force || played >= total;
        if (done)
        {
            played = Loops < 0 ? Duration : total;
        }
        var previous = Elapsed;
        Elapsed = played;
        float local;
        int loop;
        if (Duration <= 0)
        {
            loop = Math.Max(0, Loops - 1);
            local = 1f;
        }
        else if (done)
        {
            loop = Math.Max(0, (Loops < 0 ? 1 : Loops) - 1);
            local = 1f;
        }
        else
        {
            loop = (int)(played / Duration);
            local = (played - loop * Duration) / Duration;
        }
        if (LoopType == LoopType.Yoyo && loop % 2 == 1)
        {
            local = 1f - local;
        }
        if (Duration > 0 && !done && loop != (int)(previous / Duration) && LoopType == LoopType.Restart)
        {
            OnLoopRestart();
        }
        try
        {
            Apply(local, EaseFunctions.Evaluate(Ease, local));
            _onUpdate?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        if (done && !_completeFired)
        {
            _completeFired = true;
            IsComplete = true;
            IsPlaying = false;
            try
            {
                _onComplete?.Invoke();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    /// <summary>
    /// Lets go of every callback, for a tween that will not run again: killed, or dropped by its
    /// driver once complete. A completed tween inside a sequence is not released: the sequence
    /// shows it again when it loops.
    /// </summary>
    internal void Release()
    {
        _onComplete = null;
        _onUpdate = null;
        _onStart = null;
        OnReleased();
    }

    private void End()
    {
        IsActive = false;
        IsPlaying = false;
        Release();
    }

    /// <summary>Lets go of what the kind of tween was given (getter and setter, the tweens and callbacks of a sequence).</summary>
    protected virtual void OnReleased()
    {
    }

    /// <summary>Called once when playing starts (after the delay): take start values here.</summary>
    protected virtual void OnStartPlaying()
    {
    }

    /// <summary>Called when a restarting loop begins again.</summary>
    protected virtual void OnLoopRestart()
    {
    }

    /// <summary>Shows the tween at a fraction of one loop (linear) and its eased value.</summary>
    protected abstract void Apply(float linear, float eased);
}
