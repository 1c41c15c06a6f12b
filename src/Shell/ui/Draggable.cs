using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// Relays the drags on its object to script listeners: for each phase, first the pointer's screen
/// position, then the pointer event data itself. A listener event set to null is skipped.
/// </summary>
public class Draggable : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    // Events of the component itself: a clone or a layout starts with empty ones.
    [NonSerialized] public UIEvent<Vector2>? onBeginDrag = new();
    [NonSerialized] public UIEvent<Vector2>? onDrag = new();
    [NonSerialized] public UIEvent<Vector2>? onEndDrag = new();
    [NonSerialized] public UIEvent<PointerEventData>? onPointerBeginDrag = new();
    [NonSerialized] public UIEvent<PointerEventData>? onPointerDrag = new();
    [NonSerialized] public UIEvent<PointerEventData>? onPointerEndDrag = new();

    private RectTransform? _rectTransform;

    protected override void OnFirstFrame() => _rectTransform = Transform as RectTransform;

    public void OnBeginDrag(PointerEventData eventData)
    {
        onBeginDrag?.Invoke(eventData.Position);
        onPointerBeginDrag?.Invoke(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        onDrag?.Invoke(eventData.Position);
        onPointerDrag?.Invoke(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        onEndDrag?.Invoke(eventData.Position);
        onPointerEndDrag?.Invoke(eventData);
    }

    // Its own rectangle, for tests.
    internal RectTransform? OwnRect => _rectTransform;
}
