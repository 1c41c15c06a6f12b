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
/// component is destroyed or its object leaves the active hierarchy. Changing the scene (enabling,
/// starting or stopping routines, adding components) from another thread is a fault; debug builds
/// and test runs throw for it.
/// </summary>
public abstract class Component : EngineObject
{
    /// <summary>Its index in the runtime's list of each callback kind; -1 where it is in none.</summary>
    internal readonly int[] ListSlots = ComponentLists.NewSlots();

    /// <summary>Where it is in its life; only the runtime moves it on.</summary>
    internal ComponentPhase Phase;

    /// <summary>In the lists of the callbacks it takes: created, enabled, on an active object and not destroyed.</summary>
    internal bool Live;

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
            MainThread.Assert("Enabled setter");
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            EngineRuntime.CurrentOrNull?.RefreshLive(this);
        }
    }

    public sealed override bool IsDestroyed => Phase == ComponentPhase.Destroyed;

    /// <summary>Whether <see cref="OnCreated"/> has run and the component is not destroyed.</summary>
    internal bool IsCreated => Phase is ComponentPhase.Created or ComponentPhase.StartQueued or ComponentPhase.Started;

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _sceneObject is { ActiveInHierarchy: true };

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Starts a routine owned by this component; it runs up to its first yield at once.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        MainThread.Assert("StartRoutine");
        ArgumentNullException.ThrowIfNull(body);
        if (IsDestroyed || _sceneObject is not { ActiveInHierarchy: true })
        {
            throw new InvalidOperationException("routine cannot be started: '" + (_sceneObject?.Name ?? "?") + "' is inactive or destroyed");
        }
        return EngineRuntime.Current.Routines.Start(this, body);
    }

    public void StopRoutine(Routine? routine)
    {
        MainThread.Assert("StopRoutine");
        routine?.Stop();
    }

    public void StopAllRoutines()
    {
        MainThread.Assert("StopAllRoutines");
        EngineRuntime.CurrentOrNull?.Routines.StopAll(this);
    }

    /// <summary>Once, on the main thread, when first on an active object (after its whole layout exists).</summary>
    protected virtual void OnCreated() { }

    /// <summary>On the main thread, each time the component becomes live (after creation, enabling, activation).</summary>
    protected virtual void OnEnabled() { }

    /// <summary>Once, on the main thread, at the start point before its first physics step or frame update.</summary>
    protected virtual void OnFirstFrame() { }

    /// <summary>On the main thread, every fixed 50 Hz physics step while live (none, one or several a frame).</summary>
    protected virtual void OnPhysicsStep() { }

    /// <summary>On the main thread, once per frame while live, after the physics steps.</summary>
    protected virtual void OnFrame() { }

    /// <summary>On the main thread, once per frame while live, after every frame update and that frame's routines.</summary>
    protected virtual void OnAfterFrame() { }

    /// <summary>On the main thread, each time the component stops being live (disabled, deactivated, destroyed).</summary>
    protected virtual void OnDisabled() { }

    /// <summary>Once, on the main thread, at the end of the frame it (or its object) was destroyed in, if it was created.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>On the main thread, while live, each time the window gains (true) or loses (false) focus.</summary>
    protected virtual void OnFocusChanged(bool hasFocus) { }

    /// <summary>On the main thread, while live, each time the application is paused (true, e.g. minimised) or resumed (false).</summary>
    protected virtual void OnPauseChanged(bool paused) { }

    /// <summary>Once, on the main thread, while live, when the application is about to quit.</summary>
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
