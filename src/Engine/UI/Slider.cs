/*
 * Turns pointer positions into a limited number, and that number back into anchors. The value,
 * range and whole-number setters and dragging all reach Set(float, bool), which limits and stores
 * the number, calls UpdateVisuals and may then raise the event. Presses and drags go through
 * UpdateDrag, which measures the pointer along one axis of ClickRect and assigns NormalizedValue,
 * the 0 to 1 fraction both directions share. OnPointerDown has to come before OnDrag, because it
 * sets the grab offset that each drag step subtracts.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A value between a minimum and a maximum (optionally whole numbers), shown by a fill rectangle
/// stretched from the start to the value and a handle placed at it. Pressing or dragging on the
/// slider moves the value to the pointer; grabbing the handle keeps where it was grabbed.
/// <see cref="OnValueChanged"/> is raised for each change.
/// </summary>
public class Slider : Selectable, IDragHandler, IDragPrepareHandler
{
    [LayoutField] private RectTransform? _fillRect;
    [LayoutField] private RectTransform? _handleRect;
    [LayoutField] private SliderDirection _direction = SliderDirection.LeftToRight;
    [LayoutField] private float _minValue;
    [LayoutField] private float _maxValue = 1f;
    [LayoutField] private bool _wholeNumbers;
    [LayoutField] private float _value;

    /// <summary>
    /// Pointer position minus the handle's centre, in the handle's local space; zero when the press
    /// landed off the handle.
    /// </summary>
    private Vector2 _grabOffset;

    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect
    {
        get => EngineObject.IsNull(_fillRect) ? null : _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => EngineObject.IsNull(_handleRect) ? null : _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Set(_value, true);
            // Set returns early when the value still fits the range, yet its fraction has moved: 5
            // in 0 to 10 sits at 0.5, but at 0 once the minimum is 5. The visuals are therefore
            // refreshed here as well.
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero. A minimum above the maximum still
        // works, as both differences turn negative: 4 in 10 to 0 gives -6 / -10 = 0.6.
        get => MathF.Abs(_maxValue - _minValue) < 1e-12f ? 0f : Math.Clamp((Value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected virtual void Set(float input, bool sendCallback)
    {
        // Math.Clamp throws when its lower bound exceeds its upper one, so the two ends are put in
        // order first.
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        var v = Math.Clamp(input, lo, hi);
        if (_wholeNumbers)
        {
            // MathF.Round sends halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
            v = MathF.Round(v);
        }
        // An unchanged value raises no event, which also ends the loop when a listener writes the
        // same value back.
        if (v == _value)
        {
            return;
        }
        _value = v;
        UpdateVisuals();
        if (sendCallback)
        {
            // Raised last, so a listener already sees the new value and the moved handle.
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (FillRect is { } fill)
        {
            var min = fill.AnchorMin;
            var max = fill.AnchorMax;
            if (Reversed)
            {
                // Reversed directions grow from the far end: a fraction of 0.3 fills from 0.7 to
                // 1.
                min = Set(min, axis, 1f - n);
                max = Set(max, axis, 1f);
            }
            else
            {
                min = Set(min, axis, 0f);
                max = Set(max, axis, n);
            }
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { } handle)
        {
            var p = Reversed ? 1f - n : n;
            // Both anchors get the same position, so the handle has no stretch along the axis; its
            // anchors across the axis are kept.
            handle.AnchorMin = Set(handle.AnchorMin, axis, p);
            handle.AnchorMax = Set(handle.AnchorMax, axis, p);
        }
    }

    private static Vector2 Set(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    /// <summary>The rectangle the value is measured over: the handle's parent, else the fill's, else the slider's own.</summary>
    private RectTransform? ClickRect => HandleRect?.Parent as RectTransform ?? FillRect?.Parent as RectTransform ?? SceneObject.RectTransform;

    private bool MayDrag(PointerEventData data) => IsActiveAndEnabled && IsInteractable() && data.Button == PointerButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Returning before the base call means a refused press neither selects the slider nor
        // marks it as held.
        if (!MayDrag(eventData))
        {
            return;
        }
        base.OnPointerDown(eventData);
        _grabOffset = Vector2.Zero;
        if (HandleRect is { } handle && ScreenSpace.RectangleContainsScreenPoint(handle, eventData.Position, eventData.EnterEventCamera)
            && ScreenSpace.ScreenPointToLocalPoint(handle, eventData.Position, eventData.PressEventCamera, out var inHandle))
        {
            // The value stays as it is here; without the offset the handle's centre would jump to
            // the pointer on the first drag.
            _grabOffset = inHandle - handle.Rect.Center;
        }
        else
        {
            UpdateDrag(eventData);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // Checked again at each step, so a slider that stops being interactable in mid-drag stops
        // following the pointer.
        if (MayDrag(eventData))
        {
            UpdateDrag(eventData);
        }
    }

    /// <summary>
    /// Lets the drag begin with the first movement, without waiting for the event system's
    /// threshold.
    /// </summary>
    public virtual void OnDragPrepare(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private void UpdateDrag(PointerEventData data)
    {
        var rect = ClickRect;
        if (rect is null || !ScreenSpace.ScreenPointToLocalPoint(rect, data.Position, data.PressEventCamera, out var local))
        {
            return;
        }
        var r = rect.Rect;
        local -= _grabOffset;
        var axis = Axis;
        var size = axis == 0 ? r.Width : r.Height;
        if (size <= 0)
        {
            return;
        }
        // Distance from the rectangle's low edge as a fraction: with X at -50, a width of 200 and
        // a local X of 0, it is 50 / 200 = 0.25, or 0.75 when reversed.
        var t = Math.Clamp(((axis == 0 ? local.X - r.X : local.Y - r.Y)) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }
}
