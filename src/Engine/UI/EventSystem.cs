using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Turns pointer input into interface events once per frame through its input module, and answers
/// which graphics lie under a screen point. The last event system enabled is the current one; a
/// default one is made when a canvas appears and none exists.
/// </summary>
public class EventSystem : Component
{
    private static readonly List<EventSystem> _live = [];
    private static readonly List<Canvas> _roots = [];

    [LayoutField] private int _dragThreshold = 10;

    private readonly List<RaycastResult> _scratch = [];
    private SceneObject? _selected;

    /// <summary>The event system that processes input, or null.</summary>
    public static EventSystem? Current => _live.Count > 0 ? _live[^1] : null;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int DragThreshold
    {
        get => _dragThreshold;
        set => _dragThreshold = Math.Max(0, value);
    }

    /// <summary>The selected object (the focused input field, say), or null.</summary>
    public SceneObject? Selected => EngineObject.IsNull(_selected) ? null : _selected;

    public StandaloneInputModule? InputModule => GetComponent<StandaloneInputModule>();

    /// <summary>Selects an object: the old one gets deselect, the new one select.</summary>
    public void SetSelected(SceneObject? obj, PointerEventData? data = null)
    {
        if (EngineObject.IsNull(obj))
        {
            obj = null;
        }
        if (ReferenceEquals(obj, Selected))
        {
            return;
        }
        var old = Selected;
        _selected = obj;
        var d = data ?? new PointerEventData();
        if (old is not null)
        {
            UIEvents.Execute(old, d, UIEvents.Deselect);
        }
        if (obj is not null)
        {
            UIEvents.Execute(obj, d, UIEvents.Select);
        }
    }

    /// <summary>Every graphic under a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        Canvas.RenderRoots(_roots);
        // A raycast filter may run a raycast itself: walk a copy (in a reused array) and leave the
        // scratch list empty, so it holds no destroyed interface until the next frame.
        var count = _roots.Count;
        var roots = Snapshot<Canvas>.Take(_roots);
        _roots.Clear();
        try
        {
            RaycastRoots(roots, count, screenPoint, results);
        }
        finally
        {
            Snapshot<Canvas>.Return(roots, count);
        }
    }

    private static void RaycastRoots(Canvas[] roots, int count, Vector2 screenPoint, List<RaycastResult> results)
    {
        var depth = 0;
        for (var r = 0; r < count; r++)
        {
            var canvas = roots[r];
            var camera = canvas.EventCamera;
            var toScreen = canvas.WorldToScreen;
            var items = canvas.CollectItems();
            for (var i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                var g = item.Graphic;
                if (!g.RaycastTarget || !item.BlocksRaycasts)
                {
                    continue;
                }
                if (item.Clip is { } clip && !clip.Contains(screenPoint))
                {
                    continue;
                }
                if (g.Raycast(screenPoint, camera, toScreen))
                {
                    results.Add(new RaycastResult(g, canvas, camera, screenPoint, depth++));
                }
            }
        }
    }

    /// <summary>The topmost graphic under a screen point, or an invalid result.</summary>
    public RaycastResult Raycast(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, _scratch);
        return _scratch.Count > 0 ? _scratch[0] : default;
    }

    /// <summary>Whether the pointer is over some graphic that takes presses.</summary>
    public bool IsPointerOverInterface(Vector2 screenPoint) => Raycast(screenPoint).IsValid;

    /// <summary>One frame of input processing (the interface's driver calls it).</summary>
    public void Process()
    {
        var module = InputModule;
        if (module is null || !module.IsActiveAndEnabled)
        {
            return;
        }
        module.Process(this);
    }

    protected override void OnEnabled() => _live.Add(this);

    protected override void OnDisabled() => _live.Remove(this);
}
