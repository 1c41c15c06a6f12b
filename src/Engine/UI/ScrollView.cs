/*
 * Moves the content by changing its anchored position, from pointer events while dragging or
 * scrolling and from OnAfterFrame while coasting or springing back. Those paths end in
 * SetContentPosition, which holds switched-off axes still; the normalised setters write the
 * position directly. Limits come from CalculateOffset, which compares the two rectangles in the
 * viewport's local space and returns the correction needed. OnBeginDrag must succeed before OnDrag
 * has an effect, and OnEndDrag hands the velocity gathered during the drag over to coasting.
 */
using System.Numerics;
using Engine.Core;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging (and the mouse wheel). Released, the
/// content keeps its speed and slows down (inertia); pulled past its edges it resists and springs
/// back (elastic) or stops (clamped). The normalised position runs 0..1 on each axis: 0 shows the
/// left or bottom end of the content, 1 the right or top end. Its begin-drag, drag and end-drag
/// handling can be called from outside to forward a drag that started elsewhere.
/// </summary>
public class ScrollView : Component, IDragPrepareHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [LayoutField] private RectTransform? _content;
    [LayoutField] private RectTransform? _viewport;
    [LayoutField] private bool _horizontal = true;
    [LayoutField] private bool _vertical = true;
    [LayoutField] private ScrollMovement _movementType = ScrollMovement.Elastic;
    [LayoutField] private float _elasticity = 0.1f;
    [LayoutField] private bool _inertia = true;
    [LayoutField] private float _decelerationRate = 0.135f;
    [LayoutField] private float _scrollSensitivity = 1f;

    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    /// <summary>
    /// Content position at the end of the last frame, from which OnAfterFrame measures the drag
    /// speed.
    /// </summary>
    private Vector2 _prevPosition;
    /// <summary>
    /// NaN marks that no frame has been handled yet, so the first reading is stored without raising
    /// OnValueChanged.
    /// </summary>
    private Vector2 _lastNormalized = new(float.NaN);

    /// <summary>Raised with the normalised position whenever it changes.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform? Content
    {
        get => EngineObject.IsNull(_content) ? null : _content;
        set => _content = value;
    }

    /// <summary>The visible window (the scroll view's own rectangle when not set).</summary>
    public RectTransform? Viewport
    {
        get => EngineObject.IsNull(_viewport) ? SceneObject.RectTransform : _viewport;
        set => _viewport = value;
    }

    public bool Horizontal
    {
        get => _horizontal;
        set => _horizontal = value;
    }

    public bool Vertical
    {
        get => _vertical;
        set => _vertical = value;
    }

    public ScrollMovement MovementType
    {
        get => _movementType;
        set => _movementType = value;
    }

    /// <summary>Seconds the content takes to spring back (roughly).</summary>
    public float Elasticity
    {
        get => _elasticity;
        set => _elasticity = value;
    }

    public bool Inertia
    {
        get => _inertia;
        set => _inertia = value;
    }

    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public float DecelerationRate
    {
        get => _decelerationRate;
        set => _decelerationRate = value;
    }

    public float ScrollSensitivity
    {
        get => _scrollSensitivity;
        set => _scrollSensitivity = value;
    }

    /// <summary>Content speed in units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    public virtual void OnDragPrepare(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            // Pressing on coasting content stops it, even if no drag follows.
            _velocity = Vector2.Zero;
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content is not { } content || Viewport is not { } view)
        {
            return;
        }
        // From where the press began, so the content keeps under the finger across the drag threshold.
        if (!ScreenSpace.ScreenPointToLocalPoint(view, eventData.PressPosition, eventData.PressEventCamera, out _pointerStartLocal))
        {
            return;
        }
        _contentStartPosition = content.AnchoredPosition;
        // Set only after both start values are stored, because OnDrag measures from them.
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content is not { } content || Viewport is not { } view)
        {
            return;
        }
        if (!ScreenSpace.ScreenPointToLocalPoint(view, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }
        // Computed from the start of the drag rather than added up per event, so the content
        // returns exactly when the pointer does, even after being held back at an edge.
        var position = _contentStartPosition + (local - _pointerStartLocal);
        // The bounds are measured where the content stands now, so the move not yet applied is
        // passed as the delta.
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (_movementType == ScrollMovement.Elastic)
        {
            var viewSize = view.Rect.Size;
            if (offset.X != 0)
            {
                // The line above put the content on its edge; this gives back part of the
                // overshoot. Pulled 100 units too far to the right in a 200 wide view, offset.X is
                // -100, RubberDelta is about -43, and the content rests 43 units past the edge.
                position.X -= RubberDelta(offset.X, viewSize.X);
            }
            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, viewSize.Y);
            }
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            // The velocity is kept, so OnAfterFrame can carry on from it.
            _dragging = false;
        }
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is not { } content)
        {
            return;
        }
        var delta = eventData.ScrollDelta;
        // A wheel notch moves about one line of content; on a horizontal-only view it scrolls sideways.
        if (_vertical && !_horizontal)
        {
            delta = new Vector2(0, delta.Y);
        }
        else if (_horizontal && !_vertical)
        {
            // Wheel movement up becomes movement to the left end: a delta.Y of 1 at sensitivity 1
            // moves the content 40 units right.
            delta = new Vector2(delta.Y != 0 ? -delta.Y : delta.X, 0);
        }
        var position = content.AnchoredPosition - delta * _scrollSensitivity * 40f;
        // Only clamped movement is cut here; an elastic view may overshoot and is pulled back by
        // OnAfterFrame.
        if (_movementType == ScrollMovement.Clamped)
        {
            position += CalculateOffset(position - content.AnchoredPosition);
        }
        SetContentPosition(position);
    }

    protected override void OnAfterFrame()
    {
        if (Content is not { } content)
        {
            return;
        }
        var dt = Time.UnscaledDeltaTime;
        // A zero delta asks how far out of bounds the content is right now.
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var p = Get(position, axis);
                var v = Get(_velocity, axis);
                var o = Get(offset, axis);
                if (_movementType == ScrollMovement.Elastic && o != 0)
                {
                    // p + o is the resting place at the edge. The spring starts from the current
                    // velocity, so content that coasts past its edge slows and returns without a
                    // jolt.
                    p = SmoothDamp(p, p + o, ref v, _elasticity, dt);
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                    }
                }
                else if (_inertia)
                {
                    // The power of dt makes the decay independent of frame rate: at a rate of
                    // 0.135, a speed of 1000 falls to about 367 after half a second, in however
                    // many frames.
                    v *= MathF.Pow(_decelerationRate, dt);
                    // Decay alone would never reach zero; below one unit per second the axis
                    // counts as at rest.
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                    }
                    p += v * dt;
                }
                else
                {
                    v = 0;
                }
                position = With(position, axis, p);
                _velocity = With(_velocity, axis, v);
            }
            if (_movementType == ScrollMovement.Clamped)
            {
                position += CalculateOffset(position - content.AnchoredPosition);
            }
            SetContentPosition(position);
        }
        if (_dragging && _inertia && dt > 0)
        {
            var fresh = (content.AnchoredPosition - _prevPosition) / dt;
            // Blends over several frames so one uneven frame does not decide the release speed: at
            // 60 frames per second the new reading weighs about a sixth, and from 0.1 seconds per
            // frame it replaces the old value.
            _velocity = Vector2.Lerp(_velocity, fresh, MathF.Min(1f, dt * 10));
        }
        // Must follow the speed measurement above, which needs the previous frame's position.
        _prevPosition = content.AnchoredPosition;
        var n = NormalizedPosition;
        if (n != _lastNormalized)
        {
            var first = float.IsNaN(_lastNormalized.X);
            _lastNormalized = n;
            if (!first)
            {
                OnValueChanged.Invoke(n);
            }
        }
    }

    /// <summary>
    /// Callers have already checked that Content is set.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        var content = Content!;
        if (!_horizontal)
        {
            position.X = content.AnchoredPosition.X;
        }
        if (!_vertical)
        {
            position.Y = content.AnchoredPosition.Y;
        }
        content.AnchoredPosition = position;
    }

    /// <summary>The content's and the viewport's rectangles, both in the viewport's local space.</summary>
    private (Rect View, Rect Content) Bounds()
    {
        var view = Viewport!;
        var content = Content!;
        var v = view.Rect;
        // Going through world space allows any objects between content and viewport in the
        // hierarchy. Both must be set when this is called.
        Matrix4x4.Invert(view.LocalToWorld, out var toView);
        var m = content.LocalToWorld * toView;
        var r = content.Rect;
        // Minimum and maximum are taken again after the transform, since a negative scale swaps
        // the corners.
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        return (v, Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b)));
    }

    /// <summary>How far the content must move (after moving by delta) to bring its edges back to the viewport's.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (_movementType == ScrollMovement.Unrestricted || Content is null || Viewport is null)
        {
            return Vector2.Zero;
        }
        var (view, content) = Bounds();
        var min = content.Min + delta;
        var max = content.Max + delta;
        var offset = Vector2.Zero;
        if (_horizontal)
        {
            offset.X = AxisOffset(min.X, max.X, view.X, view.XMax, Content!.Pivot.X);
        }
        if (_vertical)
        {
            offset.Y = AxisOffset(min.Y, max.Y, view.Y, view.YMax, Content!.Pivot.Y);
        }
        return offset;
    }

    /// <summary>
    /// Returns the move for one axis, zero when the view is filled. Content from 0 to 60 in a view
    /// from 0 to 100 with pivot 1 is treated as -40 to 60, so the result is 40 and it comes to rest
    /// at 40 to 100.
    /// </summary>
    private static float AxisOffset(float min, float max, float viewMin, float viewMax, float pivot)
    {
        // Content smaller than the view counts as big as the view, grown about its pivot, so it
        // rests against the edge its pivot faces (a top pivot keeps a short list at the top).
        var excess = (viewMax - viewMin) - (max - min);
        if (excess > 0)
        {
            min -= excess * pivot;
            max += excess * (1 - pivot);
        }
        if (min > viewMin)
        {
            return viewMin - min;
        }
        if (max < viewMax)
        {
            return viewMax - max;
        }
        return 0;
    }

    /// <summary>
    /// The part hidden before the view's minimum edge as a share of all that is hidden. With a view
    /// from 0 to 100 and content from -50 to 250, 200 units are hidden, 50 of them before the edge,
    /// giving 0.25.
    /// </summary>
    private float GetNormalizedPosition(int axis)
    {
        if (Content is null || Viewport is null)
        {
            return 0;
        }
        var (view, content) = Bounds();
        var hidden = Get(content.Size, axis) - Get(view.Size, axis);
        // Nothing is hidden, so dividing would be meaningless; the answer is 1 if the content
        // starts before the view does, otherwise 0.
        if (hidden <= 0)
        {
            return Get(view.Min, axis) > Get(content.Min, axis) ? 1 : 0;
        }
        return (Get(view.Min, axis) - Get(content.Min, axis)) / hidden;
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (Content is not { } content || Viewport is null)
        {
            return;
        }
        var (view, bounds) = Bounds();
        var hidden = Get(bounds.Size, axis) - Get(view.Size, axis);
        // The inverse of GetNormalizedPosition: in its example, 0.25 puts the content's minimum
        // back at -50. The value is not limited to 0..1.
        var wantedMin = Get(view.Min, axis) - value * hidden;
        var delta = wantedMin - Get(bounds.Min, axis);
        if (MathF.Abs(delta) > 0.0001f)
        {
            content.AnchoredPosition = With(content.AnchoredPosition, axis, Get(content.AnchoredPosition, axis) + delta);
            // Keeps the jump from being read as drag speed in OnAfterFrame.
            _prevPosition = content.AnchoredPosition;
        }
        _velocity = With(_velocity, axis, 0);
    }

    /// <summary>
    /// Grows with the overshoot but ever more slowly and stays below the view's size, keeping the
    /// sign of the overshoot.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// One step of a critically damped spring towards target; velocity carries over between calls
    /// and dt must be above zero.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // Approximates e to the power -x without an exponential call: a smoothTime of 0.1 and dt
        // of 0.02 give x = 0.4 and about 0.670.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Both comparisons agree when the step has passed the target, so it lands exactly there
        // with zero velocity instead of swinging around it.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
