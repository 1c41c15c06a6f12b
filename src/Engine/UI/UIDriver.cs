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
        // Re-enabling puts this component last in the engine's update lists, so the layout pass
        // below runs after every other after-frame update of this frame.
        Enabled = false;
        Enabled = true;
    }

    protected override void OnAfterFrame() => UpdateCanvases();

    /// <summary>Fits every root canvas to the screen and runs the layout of every canvas.</summary>
    public static void UpdateCanvases()
    {
        foreach (var canvas in Canvas.LiveCanvases.ToArray())
        {
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas)
            {
                canvas.UpdateRootRect();
                LayoutPass.Rebuild(canvas.SceneObject.RectTransform!);
            }
        }
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }
}
