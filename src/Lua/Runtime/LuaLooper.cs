using Engine.Core;
using Engine.Diagnostics;
using Engine.Runtime;
using static Lua.Native.LuaNative;

namespace Lua.Runtime;

/// <summary>
/// The component that drives the layer's per-frame script events and holds the state: each
/// physics step it dispatches <c>PhysicsStepEvent(fixedDeltaTime)</c>, each frame
/// <c>FrameEvent(deltaTime, unscaledDeltaTime)</c>, after all frame updates <c>AfterFrameEvent()</c>
/// (handlers added from Lua with <c>FrameEvent:Add(fn[, self])</c>). Each frame it also releases the
/// Lua references that C# dropped. A failing dispatch is logged as an exception; the loop goes on.
/// </summary>
public sealed class LuaLooper : Component
{
    private LuaFunction? _update;
    private LuaFunction? _lateUpdate;
    private LuaFunction? _fixedUpdate;

    /// <summary>The state whose events this looper drives (null: none).</summary>
    public LuaState? State { get; private set; }

    /// <summary>Gives the looper a state (replacing any earlier one).</summary>
    public void SetState(LuaState? state)
    {
        State = state;
        _update = _lateUpdate = _fixedUpdate = null;
        if (state is null)
        {
            return;
        }
        state.Start();
        _update = state.PreludeFunction("update");
        _lateUpdate = state.PreludeFunction("lateupdate");
        _fixedUpdate = state.PreludeFunction("fixedupdate");
    }

    protected override void OnFrame()
    {
        if (State is not { IsDisposed: false } state)
        {
            return;
        }
        state.ReleaseDropped();
        Dispatch(_update, Time.DeltaTime, Time.UnscaledDeltaTime, 2);
    }

    protected override void OnAfterFrame() => Dispatch(_lateUpdate, 0, 0, 0);

    protected override void OnPhysicsStep() => Dispatch(_fixedUpdate, Time.FixedDeltaTime, 0, 1);

    protected override void OnDestroyed()
    {
        State = null;
        _update = _lateUpdate = _fixedUpdate = null;
    }

    private static void Dispatch(LuaFunction? fn, double a, double b, int argCount)
    {
        if (fn is not { IsAlive: true })
        {
            return;
        }
        try
        {
            var call = fn.BeginCall();
            if (argCount > 0)
            {
                call.Push(a);
            }
            if (argCount > 1)
            {
                call.Push(b);
            }
            call.PCall();
            call.End();
        }
        catch (LuaException ex)
        {
            Log.Exception(ex);
        }
    }
}
