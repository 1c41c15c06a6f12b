using Engine.Core;

namespace Engine.UI;

/// <summary>Sends an interface event to the components of an object, or of the first object up its hierarchy that takes it.</summary>
public static class UIEvents
{
    /// <summary>Calls the handler on every live component of the object that implements T; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventHandler
    {
        if (EngineObject.IsNull(target) || !target!.ActiveInHierarchy)
        {
            return false;
        }
        // A handler may add or remove components, or send an event itself: walk a copy, in an
        // array reused from frame to frame.
        var found = false;
        var list = target.Components;
        var count = list.Count;
        var components = Snapshot<Component>.Take(list);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = components[i];
                if (c is T handler && c.IsActiveAndEnabled)
                {
                    found = true;
                    try
                    {
                        call(handler, data);
                    }
                    catch (Exception ex)
                    {
                        Engine.Diagnostics.Log.Exception(ex);
                    }
                }
            }
        }
        finally
        {
            Snapshot<Component>.Return(components, count);
        }
        return found;
    }

    /// <summary>The object itself, or the nearest object above it, with a live component implementing T.</summary>
    public static SceneObject? GetHandler<T>(SceneObject? from) where T : class, IEventHandler
    {
        for (var t = EngineObject.IsNull(from) ? null : from!.Transform; t is not null; t = t.Parent)
        {
            var list12 = t.SceneObject.Components;
            for (var k12 = 0; k12 < list12.Count; k12++)
            {
                var c = list12[k12];
                if (c is T && c.IsActiveAndEnabled)
                {
                    return t.SceneObject;
                }
            }
        }
        return null;
    }

    /// <summary>Sends to the first object up the hierarchy that takes T; returns it, or null.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? from, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventHandler
    {
        var target = GetHandler<T>(from);
        return target is not null && Execute(target, data, call) ? target : null;
    }

    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnter = static (h, d) => h.OnPointerEnter(d);
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExit = static (h, d) => h.OnPointerExit(d);
    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDown = static (h, d) => h.OnPointerDown(d);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUp = static (h, d) => h.OnPointerUp(d);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClick = static (h, d) => h.OnPointerClick(d);
    public static readonly Action<IDragPrepareHandler, PointerEventData> DragPrepare = static (h, d) => h.OnDragPrepare(d);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, d) => h.OnBeginDrag(d);
    public static readonly Action<IDragHandler, PointerEventData> Drag = static (h, d) => h.OnDrag(d);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, d) => h.OnEndDrag(d);
    public static readonly Action<IScrollHandler, PointerEventData> Scroll = static (h, d) => h.OnScroll(d);
    public static readonly Action<ISelectHandler, PointerEventData> Select = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, PointerEventData> Deselect = static (h, d) => h.OnDeselect(d);
}
