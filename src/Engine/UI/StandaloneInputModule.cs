/*
 * Turns the mouse state of each frame into interface events. Process raycasts once and uses that
 * first hit for the whole frame, then takes each button through Refresh, ProcessPress and
 * ProcessDrag, with a second ProcessPress for a release. What must last between frames, such as
 * the pressed object, the drag target and the hovered chain, lives in one PointerEventData per
 * pointer id. Refresh has to run before the other steps, since they read the position and raycast
 * it stores. GetTouchPointerEventData only updates the data of a touch and sends no events.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// Reads the mouse each frame and sends the interface events, in this order: hover changes (exit,
/// then enter), press (down, or the object that would take the click), drag (begin once the pointer
/// has moved past the event system's threshold, then drag; a drag taken by another object than the
/// press cancels the press), release (up, click when released over the pressed object, end drag),
/// and scroll. Touches get pointer data of their own on request.
/// </summary>
public class StandaloneInputModule : Component
{
    /// <summary>
    /// Longest gap, in seconds, between two presses that still count as repeated clicks; it is
    /// measured from press to press.
    /// </summary>
    private const float DoubleClickTime = 0.3f;

    /// <summary>
    /// The mouse buttons use the ids -1, -2 and -3, and touches use their finger id. An entry stays
    /// once it is made.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = [];
    /// <summary>
    /// The object of the latest press per pointer id. It is kept apart from PointerPress, which a
    /// release clears, so that the next press can be compared with it.
    /// </summary>
    private readonly Dictionary<int, SceneObject?> _lastPress = [];
    private readonly List<RaycastResult> _hits = [];

    /// <summary>The pointer data kept for an id (−1 the mouse's left button), or null before its first use.</summary>
    public PointerEventData? GetLastPointerEventData(int pointerId) => _pointers.TryGetValue(pointerId, out var d) ? d : null;

    /// <summary>The pointer data of a touch, brought up to date, and whether it began or ended this frame.</summary>
    public PointerEventData GetTouchPointerEventData(Touch touch, out bool pressed, out bool released)
    {
        var data = GetPointer(touch.FingerId, out var created);
        data.Button = PointerButton.Left;
        // New pointer data has no earlier position to measure from, so its movement starts at
        // zero.
        data.Delta = created ? Vector2.Zero : touch.Position - data.Position;
        data.Position = touch.Position;
        pressed = touch.Phase == TouchPhase.Began;
        released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        if (pressed)
        {
            data.PressPosition = touch.Position;
            data.Delta = Vector2.Zero;
        }
        var es = EventSystem.Current;
        data.PointerCurrentRaycast = es is null ? default : es.Raycast(touch.Position);
        return data;
    }

    internal void Process(EventSystem es)
    {
        var input = EngineRuntime.Current.InputState;
        var pos = input.PointerPosition;
        es.RaycastAll(pos, _hits);
        var hit = _hits.Count > 0 ? _hits[0] : default;
        var current = hit.IsValid ? hit.SceneObject : null;

        var left = Refresh(-1, PointerButton.Left, pos, hit);
        // Hover is followed with the left button's data alone; doing it for the other buttons too
        // would send each enter and exit again.
        HandleEnterExit(left, current);
        ProcessPress(es, left, current, input.GetButtonDown(0), false);
        // The drag step runs between press and release, so movement in the frame of the release
        // still reaches the drag target before the drag ends.
        ProcessDrag(es, left);
        if (input.GetButtonUp(0))
        {
            ProcessPress(es, left, current, false, true);
        }

        for (var b = 1; b <= 2; b++)
        {
            // A button gets no data until it is first used. After that it is refreshed every
            // frame, so its next movement is measured from the previous frame and not from an old
            // position.
            if (!input.GetButtonDown(b) && !input.GetButton(b) && !input.GetButtonUp(b) && !_pointers.ContainsKey(-1 - b))
            {
                continue;
            }
            var data = Refresh(-1 - b, (PointerButton)b, pos, hit);
            ProcessPress(es, data, current, input.GetButtonDown(b), false);
            ProcessDrag(es, data);
            if (input.GetButtonUp(b))
            {
                ProcessPress(es, data, current, false, true);
            }
        }

        if (input.ScrollDelta != 0 && current is not null)
        {
            left.ScrollDelta = new Vector2(0, input.ScrollDelta);
            UIEvents.ExecuteHierarchy(current, left, UIEvents.Scroll);
            // The left button's data is shared with later events, so the scroll amount is removed
            // once it has been delivered.
            left.ScrollDelta = Vector2.Zero;
        }
    }

    private PointerEventData Refresh(int id, PointerButton button, Vector2 pos, RaycastResult hit)
    {
        var data = GetPointer(id, out var created);
        data.Reset();
        data.Button = button;
        // Has to be taken before Position is overwritten: from (100, 50) to (104, 50) it gives (4,
        // 0).
        data.Delta = created ? Vector2.Zero : pos - data.Position;
        data.Position = pos;
        data.PointerCurrentRaycast = hit;
        return data;
    }

    private PointerEventData GetPointer(int id, out bool created)
    {
        created = !_pointers.TryGetValue(id, out var data);
        if (created)
        {
            _pointers[id] = data = new PointerEventData(id);
        }
        return data!;
    }

    private void ProcessPress(EventSystem es, PointerEventData data, SceneObject? current, bool pressed, bool released)
    {
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.IsDragging = false;
            // Set again for each press, since a DragPrepare handler may have turned it off for the
            // previous one.
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;

            // A press elsewhere takes the selection away from what had it.
            if (es.Selected is not null && UIEvents.GetHandler<ISelectHandler>(current) != es.Selected)
            {
                es.SetSelected(null, data);
            }
            // When no object takes the down event, the click handler stands as the pressed object,
            // so a control that only handles clicks can still match on release.
            var press = UIEvents.ExecuteHierarchy(current, data, UIEvents.PointerDown) ?? UIEvents.GetHandler<IPointerClickHandler>(current);
            var now = Time.RealTimeSinceStartup;
            _lastPress.TryGetValue(data.PointerId, out var last);
            // Each press is compared with the one before it: presses on one object at 1.0, 1.2 and
            // 1.4 seconds count 1, 2, 3, and another at 1.8 starts again at 1.
            if (press is not null && ReferenceEquals(press, last) && now - data.ClickTime < DoubleClickTime)
            {
                data.ClickCount++;
            }
            else
            {
                data.ClickCount = 1;
            }
            data.ClickTime = now;
            _lastPress[data.PointerId] = press;
            data.PointerPress = press;
            data.RawPointerPress = current;
            data.PointerDrag = UIEvents.GetHandler<IDragHandler>(current);
            if (data.PointerDrag is not null)
            {
                UIEvents.Execute(data.PointerDrag, data, UIEvents.DragPrepare);
            }
        }
        if (released)
        {
            // The up event goes to the object that was pressed, even when the pointer has since
            // left it.
            UIEvents.Execute(data.PointerPress, data, UIEvents.PointerUp);
            var clickHandler = UIEvents.GetHandler<IPointerClickHandler>(current);
            // A click needs the same handler under the pointer as at the press, and a press that
            // no drag by another object has cancelled.
            if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
            {
                UIEvents.Execute(data.PointerPress, data, UIEvents.PointerClick);
            }
            if (data.PointerDrag is not null && data.IsDragging)
            {
                UIEvents.Execute(data.PointerDrag, data, UIEvents.EndDrag);
            }
            // Cleared after the events, so their handlers can still read the pressed object and
            // whether a drag was under way.
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
            data.IsDragging = false;
            data.PointerDrag = null;
        }
    }

    private static void ProcessDrag(EventSystem es, PointerEventData data)
    {
        if (EngineObject.IsNull(data.PointerDrag) || !data.IsPointerMoving)
        {
            return;
        }
        // Squared lengths are compared, which needs no square root: with a threshold of 10, a move
        // of (6, 8) gives 36 + 64 = 100 and begins the drag.
        if (!data.IsDragging && (!data.UseDragThreshold || (data.PressPosition - data.Position).LengthSquared() >= es.DragThreshold * es.DragThreshold))
        {
            UIEvents.Execute(data.PointerDrag, data, UIEvents.BeginDrag);
            data.IsDragging = true;
        }
        if (data.IsDragging)
        {
            // For example, a button inside a dragged list gets its up event here and no click
            // later. Clearing PointerPress makes this happen once per drag.
            if (data.PointerPress is not null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                UIEvents.Execute(data.PointerPress, data, UIEvents.PointerUp);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
            UIEvents.Execute(data.PointerDrag, data, UIEvents.Drag);
        }
    }

    private static void HandleEnterExit(PointerEventData data, SceneObject? enter)
    {
        if (EngineObject.IsNull(data.PointerEnter))
        {
            data.PointerEnter = null;
        }
        // With no old or no new object there is no shared parent to keep, so everything still
        // recorded as hovered gets its exit.
        if (enter is null || data.PointerEnter is null)
        {
            // Walks a copy, so the list can change while the handlers run.
            foreach (var h in data.Hovered.ToArray())
            {
                UIEvents.Execute(h, data, UIEvents.PointerExit);
            }
            data.Hovered.Clear();
            if (enter is null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(data.PointerEnter, enter))
        {
            return;
        }
        // Objects above both the old and the new one stay hovered and get no event. Moving between
        // two siblings sends an exit to the first and an enter to the second, and nothing to their
        // parent.
        var common = CommonRoot(data.PointerEnter, enter);
        if (data.PointerEnter is not null)
        {
            for (var t = data.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(t, common.Transform))
                {
                    break;
                }
                UIEvents.Execute(t.SceneObject, data, UIEvents.PointerExit);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        // Stored before the enter events, so their handlers already see the new object.
        data.PointerEnter = enter;
        // Enters run from the innermost object outwards, up to the shared parent, or to the root
        // when there is none.
        for (var t = enter.Transform; t is not null; t = t.Parent)
        {
            if (common is not null && ReferenceEquals(t, common.Transform))
            {
                break;
            }
            UIEvents.Execute(t.SceneObject, data, UIEvents.PointerEnter);
            data.Hovered.Add(t.SceneObject);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }
        // Climbs from the first object, so the first ancestor that also holds the second is the
        // nearest one; separate trees give null.
        for (var t = a.Transform; t is not null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t))
            {
                return t.SceneObject;
            }
        }
        return null;
    }
}
