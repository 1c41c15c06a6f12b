using Engine.Core;
using Engine.Diagnostics;
using Engine.Display;
using Engine.Input;
using Engine.Rendering;
using Engine.Routines;
using Engine.Scenes;
using Engine.Storage;

namespace Engine.Runtime;

/// <summary>
/// One run of the engine: the scene tree, the frame loop and the services around it. Each frame:
/// <list type="number">
/// <item>log entries from other threads are delivered; time advances; input is read;</item>
/// <item>requested scene loads are carried out;</item>
/// <item>components that became live get <c>OnFirstFrame</c>;</item>
/// <item>physics steps at a fixed 50 Hz from an accumulator (at most <see cref="EngineOptions.MaxPhysicsStepsPerFrame"/>);</item>
/// <item>frame updates; routines whose wait is over; updates after all frame updates;</item>
/// <item>drawing; routines waiting for the end of the frame; objects destroyed this frame are removed;
/// changed settings are saved.</item>
/// </list>
/// Headless, a frame is drawn only when it may be saved: the last frame of <see cref="Run"/> or
/// <see cref="RunFrames"/>, a frame in which quit was asked for before drawing, and a frame asked for
/// with <see cref="RequestDraw"/>. The frames in between run the same loop without drawing, and a
/// screenshot of one of them draws the scene as it is then.
/// Everything runs on the thread that created the runtime.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static EngineRuntime? _current;

    private readonly ComponentLists _lists = new();
    // The draw step walks this kind's list itself.
    private readonly List<Component?> _render;
    private readonly List<Component> _pendingStart = [];
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly List<Component> _batch = [];
    private readonly List<(int Order, int Index, IRenderable R)> _renderScratch = [];
    private readonly IClock _clock;
    private readonly ManualClock? _steppedClock;
    private readonly int _threadId;
    private int _batchDepth;
    private double _lastNow;
    private double _accumulator;
    private bool _quitRequested;
    private bool _drawRequested;
    private readonly System.Diagnostics.Stopwatch _pace = new();
    private double _nextFrameAt;
    private bool _quitNoticed;
    private bool _disposed;
    private bool _hadFocus = true;
    private bool _wasMinimized;

    public EngineRuntime(EngineOptions? options = null)
    {
        if (_current is not null)
        {
            throw new InvalidOperationException("an engine run is already active in this process; dispose it first");
        }
        // What an earlier engine run of this process left is not this run's to report.
        Diagnostics.LeakSources.BeginEngineRun();
        Options = options ?? new EngineOptions();
        _render = _lists.Of(CallbackKind.Render);
        _threadId = Environment.CurrentManagedThreadId;
        // Claimed atomically: of two runs started at once on two threads, one must be refused.
        if (Interlocked.CompareExchange(ref _current, this, null) is not null)
        {
            throw new InvalidOperationException("an engine run is already active in this process; dispose it first");
        }
        Log.BindMainThread();
        Directory.CreateDirectory(Options.PersistentDataPath);
        if (Options.LogToFile)
        {
            Log.OpenFile(Path.Combine(Options.PersistentDataPath, "shell.log"));
        }
        if (Options.FixedFrameStep is { } step)
        {
            if (step <= 0)
            {
                throw new ArgumentException("the fixed frame step must be positive", nameof(options));
            }
            _steppedClock = new ManualClock();
            _clock = _steppedClock;
        }
        else
        {
            _clock = Options.Clock ?? new SystemClock();
        }
        _lastNow = _clock.Now;
        ScreenState = new ScreenState(Options.Device);
        Settings = new SettingsStore(Path.Combine(Options.PersistentDataPath, "settings.json"));
        SceneManager = new SceneCollection(this);
        SceneManager.Catalog.AddFolder(Options.ScenesPath ?? Path.Combine(Options.DataPath, "Scenes"));
        Routines = new RoutineScheduler(() => FrameCount, () => ScaledTime, () => RealTime);
        Backend = Options.Backend ?? (Options.Headless
            ? (RaylibBackend.DisplayAvailable ? new RaylibBackend(hidden: true) : new NullBackend())
            : new RaylibBackend(hidden: false, Options.TargetFps));
        Backend.Open(Options.Device, Options.WindowTitle);
        if (Backend is RaylibBackend window)
        {
            window.SceneDrawer = DrawScene;
        }
    }

    /// <summary>The running engine; throws when there is none.</summary>
    public static EngineRuntime Current => _current ?? throw new InvalidOperationException("no engine run is active (create an EngineRuntime first)");

    public static EngineRuntime? CurrentOrNull => _current;

    public EngineOptions Options { get; }

    public IRenderBackend Backend { get; }

    public SceneCollection SceneManager { get; }

    public RoutineScheduler Routines { get; }

    public SettingsStore Settings { get; }

    public ScreenState ScreenState { get; }

    public InputState InputState { get; } = new();

    public long FrameCount { get; private set; }

    public double DeltaTime { get; private set; }

    public double UnscaledDeltaTime { get; private set; }

    public double ScaledTime { get; private set; }

    public double RealTime => _clock.Now;

    public float FixedDeltaTime => 0.02f;

    public float TimeScale { get; set; } = 1f;

    public bool InPhysicsStep { get; private set; }

    public bool RunInBackground { get; set; }

    public bool HasFocus { get; private set; } = true;

    public bool QuitRequested => _quitRequested;

    /// <summary>Whether the caller is on the thread this run was created on (the main thread).</summary>
    internal bool IsOnOwnThread => Environment.CurrentManagedThreadId == _threadId;

    /// <summary>Asks the loop to stop after the current frame.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Runs frames until quit (or the window closes), or until maxFrames have run. Returns the frames run.</summary>
    public long Run(long maxFrames = long.MaxValue)
    {
        long n = 0;
        while (n < maxFrames && RunFrame(lastOfRun: n == maxFrames - 1))
        {
            n++;
        }
        return n;
    }

    /// <summary>Runs n frames (stops early on quit).</summary>
    public void RunFrames(int n) => Run(n);

    /// <summary>Runs one frame; false once the run should stop. Headless, it is drawn only when asked for.</summary>
    public bool RunFrame() => RunFrame(lastOfRun: false);

    /// <summary>Headless, the next frame is drawn too (for a caller that saves it or measures drawing).</summary>
    public void RequestDraw() => _drawRequested = true;

    private bool RunFrame(bool lastOfRun)
    {
        CheckThread();
        if (_quitRequested || _disposed)
        {
            NoticeQuit();
            return false;
        }
        Log.DispatchPending();
        AdvanceTime();
        InputState.BeginFrame();
        Backend.PollInput(InputState);
        Options.Input?.Poll(InputState, FrameCount);
        NoticeWindowState();
        if (!HasFocus && !RunInBackground && !Options.Headless)
        {
            // A real device stops the loop in the background; the desktop just skips updates.
            Backend.SkipFrame();
            return !Stopping();
        }

        MainThread.Drain();
        SceneManager.ProcessQueue();
        Interop.JavaMessages.Deliver();
        RunPendingStarts();
        RunPhysics();
        RunPendingStarts();
        Pass(CallbackKind.Frame, static c => c.RunFrame());
        Routines.ResumeFramePass();
        Pass(CallbackKind.AfterFrame, static c => c.RunAfterFrame());
        RunBeforeDraw();
        Render(lastOfRun);
        RunAfterDraw();
        Routines.ResumeEndOfFramePass();
        ProcessDestroyQueue();
        Compact();
        Settings.Save();
        return !Stopping();
    }

    private bool Stopping()
    {
        if (Backend.CloseRequested)
        {
            _quitRequested = true;
        }
        if (_quitRequested)
        {
            NoticeQuit();
            return true;
        }
        return false;
    }

    private void NoticeQuit()
    {
        if (_quitNoticed)
        {
            return;
        }
        _quitNoticed = true;
        Pass(CallbackKind.Notice, static c => c.RunQuitting());
        Settings.Save();
    }

    private void AdvanceTime()
    {
        FrameCount++;
        if (_steppedClock is not null)
        {
            _steppedClock.Advance(Options.FixedFrameStep!.Value);
        }
        var now = _clock.Now;
        var dt = Math.Clamp(now - _lastNow, 0, Options.MaxDeltaTime);
        _lastNow = now;
        UnscaledDeltaTime = dt;
        DeltaTime = dt * TimeScale;
        ScaledTime += DeltaTime;
    }

    private void RunPhysics()
    {
        var fixedStep = (double)FixedDeltaTime;
        _accumulator = Math.Min(_accumulator + DeltaTime, fixedStep * Options.MaxPhysicsStepsPerFrame);
        // A hair of tolerance, so a 60 Hz frame sequence does not drift a step late on rounding.
        while (_accumulator >= fixedStep - 1e-9)
        {
            _accumulator -= fixedStep;
            InPhysicsStep = true;
            try
            {
                RunPendingStarts();
                Pass(CallbackKind.PhysicsStep, static c => c.RunPhysicsStep());
                RunAfterPhysicsStep();
            }
            finally
            {
                InPhysicsStep = false;
            }
        }
    }

    private void NoticeWindowState()
    {
        var focus = Backend.HasFocus;
        if (focus != _hadFocus)
        {
            _hadFocus = focus;
            HasFocus = focus;
            Pass(CallbackKind.Notice, focus, static (c, f) => c.RunFocusChanged(f));
        }
        var minimized = Backend.IsMinimized;
        if (minimized != _wasMinimized)
        {
            _wasMinimized = minimized;
            Pass(CallbackKind.Notice, minimized, static (c, m) => c.RunPauseChanged(m));
        }
    }

    /// <summary>
    /// Runs after every component's physics step, once per step (the 2D physics world steps here,
    /// and its contact events reach components here).
    /// </summary>
    public event Action? AfterPhysicsStep;

    private void RunAfterPhysicsStep()
    {
        try
        {
            AfterPhysicsStep?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>
    /// Runs once per frame after every after-frame update and before drawing, with or without a
    /// display: the last moment to settle what the frame shows (the interface's layout uses it).
    /// </summary>
    public event Action? BeforeDraw;

    private void RunBeforeDraw()
    {
        try
        {
            BeforeDraw?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>
    /// Runs while a frame is drawn, after the screen is cleared and before the components that draw
    /// themselves (the interface): the cameras draw the world here, under the interface.
    /// </summary>
    public event Action<IPainter>? WorldDraw;

    private void RunWorldDraw(IPainter painter)
    {
        try
        {
            WorldDraw?.Invoke(painter);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>
    /// Runs once per frame right after the frame is drawn (also when nothing can be drawn), before
    /// the routines that wait for the end of the frame: screen captures read the finished frame here.
    /// </summary>
    public event Action? AfterDraw;

    private void RunAfterDraw()
    {
        try
        {
            AfterDraw?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>Sends a focus change to every live component (as the window would).</summary>
    public void NotifyFocus(bool hasFocus)
    {
        HasFocus = hasFocus;
        _hadFocus = hasFocus;
        Pass(CallbackKind.Notice, hasFocus, static (c, f) => c.RunFocusChanged(f));
    }

    /// <summary>Sends a pause or resume to every live component (as minimising the window would).</summary>
    public void NotifyPause(bool paused) => Pass(CallbackKind.Notice, paused, static (c, p) => c.RunPauseChanged(p));

    /// <summary>Calls every live component of one kind, in the order they became live; those added during the pass wait.</summary>
    private void Pass(CallbackKind kind, Action<Component> call)
    {
        var list = _lists.Of(kind);
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c is null || !c.Live)
            {
                continue;
            }
            Invoke(c, call);
        }
    }

    // An argument beside a static callback, so a notice allocates no closure.
    private void Pass<T>(CallbackKind kind, T arg, Action<Component, T> call)
    {
        var list = _lists.Of(kind);
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c is null || !c.Live)
            {
                continue;
            }
            try
            {
                call(c, arg);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private static void Invoke(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in batch)
        {
            if (c.Phase != ComponentPhase.StartQueued)
            {
                continue;
            }
            if (!c.Live)
            {
                // Queued again the next time it becomes live.
                c.Phase = ComponentPhase.Created;
                continue;
            }
            c.Phase = ComponentPhase.Started;
            Invoke(c, static x => x.RunFirstFrame());
        }
    }

    private void Render(bool lastOfRun)
    {
        // Headless, nobody sees a frame unless it is saved or captured; the window shows every one.
        var draw = !Options.Headless || lastOfRun || _drawRequested || _quitRequested || Engine.Rendering.ScreenCapture.Pending;
        if (!draw || !Backend.CanDraw)
        {
            Backend.SkipFrame();
        }
        else
        {
            _drawRequested = false;
            Backend.BeginFrame();
            DrawScene(Backend.Painter);
            Backend.EndFrame();
        }
        if (Options.Headless && Options.PaceHeadless)
        {
            PaceHeadless();
        }
    }

    /// <summary>Waits out the rest of the frame period, as the window's frame cap does.</summary>
    private void PaceHeadless()
    {
        if (Options.TargetFps <= 0)
        {
            return;
        }
        var period = 1.0 / Options.TargetFps;
        if (!_pace.IsRunning)
        {
            _pace.Start();
            _nextFrameAt = period;
            return;
        }
        var now = _pace.Elapsed.TotalSeconds;
        if (_nextFrameAt > now)
        {
            Thread.Sleep(TimeSpan.FromSeconds(_nextFrameAt - now));
        }
        // A frame that ran long starts a fresh period rather than hurrying the next ones.
        _nextFrameAt = Math.Max(_nextFrameAt, now) + period;
    }

    /// <summary>Every live renderable, lowest order first, over a black screen.</summary>
    private void DrawScene(IPainter painter)
    {
        painter.Clear(Color.Black);
        RunWorldDraw(painter);
        _renderScratch.Clear();
        for (var i = 0; i < _render.Count; i++)
        {
            if (_render[i] is { Live: true } c && c is IRenderable r)
            {
                _renderScratch.Add((r.RenderOrder, i, r));
            }
        }
        _renderScratch.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        foreach (var (_, _, r) in _renderScratch)
        {
            try
            {
                r.Render(painter);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        // A scratch list: kept filled, it would hold what was drawn (a destroyed interface) until the next draw.
        _renderScratch.Clear();
    }

    private void Compact() => _lists.Compact();

    // ---- component life --------------------------------------------------------------------

    internal void BeginBatch() => _batchDepth++;

    internal void EndBatch()
    {
        if (--_batchDepth > 0)
        {
            return;
        }
        var batch = _batch.ToArray();
        _batch.Clear();
        foreach (var c in batch)
        {
            if (c.Phase == ComponentPhase.Deferred)
            {
                c.Phase = ComponentPhase.Added;
            }
        }
        foreach (var c in batch)
        {
            if (!c.IsDestroyed)
            {
                InitializeComponent(c);
            }
        }
    }

    internal void InitializeComponent(Component c)
    {
        if (_batchDepth > 0)
        {
            c.Phase = ComponentPhase.Deferred;
            _batch.Add(c);
            return;
        }
        if (c.Phase == ComponentPhase.Added && c.SceneObject.ActiveInHierarchy)
        {
            c.Phase = ComponentPhase.Created;
            Invoke(c, static x => x.RunCreated());
        }
        RefreshLive(c);
    }

    internal void OnActivationChanged(Component c)
    {
        if (c.Phase is ComponentPhase.Deferred or ComponentPhase.Destroyed)
        {
            return;
        }
        if (c.Phase == ComponentPhase.Added)
        {
            InitializeComponent(c);
            return;
        }
        RefreshLive(c);
    }

    /// <summary>Makes a component live or not, according to its flags, with the enable/disable callbacks.</summary>
    internal void RefreshLive(Component c)
    {
        if (c.Phase is ComponentPhase.Added or ComponentPhase.Deferred)
        {
            return;
        }
        var should = c.Enabled && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy;
        if (should == c.Live)
        {
            return;
        }
        c.Live = should;
        var info = CallbackInfo.Of(c.GetType());
        if (should)
        {
            _lists.Add(c, info);
            if (!info.First)
            {
                c.Phase = ComponentPhase.Started;
            }
            else if (c.Phase == ComponentPhase.Created)
            {
                c.Phase = ComponentPhase.StartQueued;
                _pendingStart.Add(c);
            }
            Invoke(c, static x => x.RunEnabled());
        }
        else
        {
            _lists.Remove(c);
            Invoke(c, static x => x.RunDisabled());
        }
    }

    internal void MarkForDestroy(EngineObject target)
    {
        if (target is SceneObject so)
        {
            if (so.MarkedForDestroy)
            {
                return;
            }
            so.MarkedForDestroy = true;
        }
        _destroyQueue.Add(target);
    }

    internal void DestroyNow(EngineObject target)
    {
        switch (target)
        {
            case SceneObject so:
                DestroyTree(so);
                break;
            case Transform t:
                DestroyTree(t.SceneObject);
                break;
            case Component c:
                DestroyComponent(c);
                c.SceneObject.ComponentList.Remove(c);
                break;
            case Audio.AudioClip clip:
                clip.Release();
                break;
        }
    }

    private void ProcessDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var target in batch)
            {
                if (!target.IsDestroyed)
                {
                    DestroyNow(target);
                }
            }
        }
    }

    /// <summary>Children first; each component is disabled (if live) and destroyed.</summary>
    private void DestroyTree(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        foreach (var child in obj.Transform.ChildList.ToArray())
        {
            DestroyTree(child.SceneObject);
        }
        foreach (var c in obj.ComponentList.ToArray())
        {
            DestroyComponent(c);
        }
        if (obj.Transform.Parent is null)
        {
            obj.Scene?.RemoveRoot(obj);
        }
        obj.Transform.DetachForDestroy();
        obj.MarkDestroyed();
        obj.Scene = null;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (c.Live)
        {
            c.Live = false;
            _lists.Remove(c);
            Invoke(c, static x => x.RunDisabled());
        }
        Routines.StopAll(c);
        var created = c.IsCreated;
        c.Phase = ComponentPhase.Destroyed;
        if (created)
        {
            Invoke(c, static x => x.RunDestroyed());
        }
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _threadId)
        {
            throw new InvalidOperationException("the frame loop runs on the thread that created the engine run");
        }
    }

    /// <summary>Ends the run: quit notices, every object destroyed, the window closed.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        NoticeQuit();
        _disposed = true;
        foreach (var scene in SceneManager.LoadedScenes.Append(SceneManager.PersistentScene).ToArray())
        {
            foreach (var root in scene.RootList.ToArray())
            {
                DestroyTree(root);
            }
        }
        Routines.Clear();
        Interop.JavaMessages.Clear();
        MainThread.Clear();
        Settings.Save();
        Backend.Dispose();
        Log.OpenFile(null);
        if (ReferenceEquals(_current, this))
        {
            _current = null;
        }
    }
}
