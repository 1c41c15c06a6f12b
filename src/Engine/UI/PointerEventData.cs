using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// What the event system knows about one pointer (the mouse's buttons, or a touch): where it is and
/// was pressed, what it is over, what it pressed and is dragging. Handlers receive it with every
/// pointer event; a handler may mark it <see cref="Used"/>.
/// </summary>
public sealed class PointerEventData
{
    public PointerEventData(int pointerId = -1)
    {
        PointerId = pointerId;
    }

    /// <summary>−1, −2, −3 for the mouse's left, right and middle buttons; 0 and up for touches.</summary>
    public int PointerId { get; set; }

    public PointerButton Button { get; set; }

    /// <summary>Screen position in device pixels from the bottom-left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object the pointer is over (the one that got the enter event).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (it gets up and click).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object hit at the press, whether or not it handles presses.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that takes drag events for this press.</summary>
    public SceneObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Objects under the pointer that received enter and not yet exit, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = [];

    public bool EligibleForClick { get; set; }

    public bool IsDragging { get; set; }

    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Presses in quick succession on the same object (1 for a single click).</summary>
    public int ClickCount { get; set; }

    /// <summary>Real seconds since start-up of the last click.</summary>
    public float ClickTime { get; set; }

    public bool Used { get; private set; }

    /// <summary>The camera of the canvas the pointer is over (null over an overlay canvas).</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.IsValid ? PointerCurrentRaycast.EventCamera : null;

    /// <summary>The camera of the canvas the press hit (null for an overlay canvas).</summary>
    public Camera? PressEventCamera => PointerPressRaycast.IsValid ? PointerPressRaycast.EventCamera : null;

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    public void Use() => Used = true;

    internal void Reset() => Used = false;

    public override string ToString() =>
        "pointer " + PointerId + " at " + Position + " press " + (PointerPress?.Name ?? "-") + " drag " + (PointerDrag?.Name ?? "-");
}
