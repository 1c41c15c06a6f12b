using System.Collections;
using Engine.Routines;
using Engine.Runtime;

namespace Engine.Core;

/// <summary>
/// Base of every component. The engine calls the callbacks below on the main thread, each at most
/// once per occasion and in this order over a component's life:
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, when the component is added to an object that is active in the
/// hierarchy (for a scene, layout or clone: after the whole tree exists, parents before children);
/// for an inactive object, at its first activation.</item>
/// <item><see cref="OnEnabled"/>: each time it becomes live (created, enabled, object active).</item>
/// <item><see cref="OnFirstFrame"/>: once, just before its first physics step or frame update.</item>
/// <item><see cref="OnPhysicsStep"/> (fixed 50 Hz, possibly several per frame),
/// <see cref="OnFrame"/> (once per frame), <see cref="OnAfterFrame"/> (after every component's
/// frame update and the routines of that frame), while live.</item>
/// <item><see cref="OnDisabled"/>: each time it stops being live (disabled, object deactivated, destroyed).</item>
/// <item><see cref="OnDestroyed"/>: once, at the end of the frame in which it (or its object) was destroyed.</item>
/// </list>
/// Focus, pause and quit notices reach live components. Routines started here stop when the
/// component is destroyed or its object leaves the active hierarchy.
/// </summary>
public abstract class Component : EngineObject
{
    internal int[] ListSlots = [-1, -1, -1, -1, -1];
    internal bool Created;
    internal bool Started;
    internal bool Live;
    internal bool PendingStart;
    internal bool InBatch;
    private bool _enabled = true;
    private SceneObject? _sceneObject;

    /// <summary>The scene object this component is on.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("component is not attached to a scene object");

    /// <summary>The transform of this component's object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The name of this component's object.</summary>
    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    /// <summary>Whether the component takes part in updates; a disabled one keeps its state.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            EngineRuntime.CurrentOrNull?.RefreshLive(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _sceneObject is { ActiveInHierarchy: true };

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Starts a routine owned by this component; it runs up to its first yield at once.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (IsDestroyed || _sceneObject is not { ActiveInHierarchy: true })
        {
            throw new InvalidOperationException("routine cannot be started: '" + (_sceneObject?.Name ?? "?") + "' is inactive or destroyed");
        }
        return EngineRuntime.Current.Routines.Start(this, body);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => EngineRuntime.CurrentOrNull?.Routines.StopAll(this);

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnFrame() { }
    protected virtual void OnAfterFrame() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }

    /// <summary>The window gained (true) or lost (false) focus.</summary>
    protected virtual void OnFocusChanged(bool hasFocus) { }

    /// <summary>The application was paused (true, e.g. minimised) or resumed (false).</summary>
    protected virtual void OnPauseChanged(bool paused) { }

    /// <summary>The application is about to quit.</summary>
    protected virtual void OnQuitting() { }

    // The frame loop calls through these: the callbacks themselves stay protected.
    internal void RunCreated() => OnCreated();
    internal void RunEnabled() => OnEnabled();
    internal void RunFirstFrame() => OnFirstFrame();
    internal void RunPhysicsStep() => OnPhysicsStep();
    internal void RunFrame() => OnFrame();
    internal void RunAfterFrame() => OnAfterFrame();
    internal void RunDisabled() => OnDisabled();
    internal void RunDestroyed() => OnDestroyed();
    internal void RunQuitting() => OnQuitting();
    internal void RunFocusChanged(bool hasFocus) => OnFocusChanged(hasFocus);
    internal void RunPauseChanged(bool paused) => OnPauseChanged(paused);

    public override string ToString() => (_sceneObject?.Name ?? "?") + " (" + GetType().Name + ")";
}
