using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The interface's per-frame work, on a hidden object kept across scene loads: pointer events each
/// frame, then, after every other component's after-frame update, the canvases' rectangles and
/// layout groups, so what scripts changed this frame is laid out before it is drawn or hit.
/// </summary>
internal sealed class UIDriver : Component
{
    private static UIDriver? _instance;

    public static void Ensure()
    {
        if (!EngineObject.IsNull(_instance))
        {
            return;
        }
        var obj = new SceneObject("[UI]");
        SceneObject.KeepAcrossLoads(obj);
        // The engine's own, for the life of the run: no game leaves it behind.
        Diagnostics.LeakSources.Exempt(obj);
        _instance = obj.AddComponent<UIDriver>();
    }

    protected override void OnFrame()
    {
        if (EventSystem.Current is null)
        {
            var es = SceneObject.AddComponent<EventSystem>();
            if (es.GetComponent<StandaloneInputModule>() is null)
            {
                SceneObject.AddComponent<StandaloneInputModule>();
            }
        }
        EventSystem.Current?.Process();
    }

    // Layout runs after every after-frame update of the frame, just before drawing.
    protected override void OnCreated() => Engine.Runtime.EngineRuntime.Current.BeforeDraw += UpdateCanvases;

    /// <summary>Fits every root canvas to the screen and runs the layout of every canvas.</summary>
    public static void UpdateCanvases()
    {
        // A layout callback may enable or disable a canvas: walk a copy, in a reused array.
        var live = Canvas.LiveCanvases;
        var count = live.Count;
        var canvases = Snapshot<Canvas>.Take(live);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var canvas = canvases[i];
                if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas)
                {
                    canvas.UpdateRootRect();
                    LayoutPass.Rebuild(canvas.SceneObject.RectTransform!);
                }
            }
        }
        finally
        {
            Snapshot<Canvas>.Return(canvases, count);
        }
    }

    protected override void OnDestroyed()
    {
        if (Engine.Runtime.EngineRuntime.CurrentOrNull is { } runtime)
        {
            runtime.BeforeDraw -= UpdateCanvases;
        }
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }
}
