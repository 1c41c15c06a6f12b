using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Base of the controls the player presses: whether it reacts (its own flag and the canvas groups
/// above it), its state (normal, highlighted under the pointer, pressed, selected, disabled) and
/// the tint of its target graphic for that state. A press selects it.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    [LayoutField] private bool _interactable = true;
    [LayoutField] private Graphic? _targetGraphic;
    [LayoutField] private bool _tintTarget = true;
    [LayoutField] private StateTints _colors = StateTints.Default;

    private bool _pointerInside;
    private bool _pointerDown;
    private bool _selected;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            UpdateVisual();
        }
    }

    /// <summary>The graphic tinted by state (by default the graphic on the same object).</summary>
    public Graphic? TargetGraphic
    {
        get => EngineObject.IsNull(_targetGraphic) ? null : _targetGraphic;
        set
        {
            _targetGraphic = value;
            UpdateVisual();
        }
    }

    /// <summary>Whether the target graphic is tinted by state.</summary>
    public bool TintTarget
    {
        get => _tintTarget;
        set => _tintTarget = value;
    }

    public StateTints Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            UpdateVisual();
        }
    }

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPressed() ? SelectionState.Pressed
        : _pointerInside ? SelectionState.Highlighted
        : _selected ? SelectionState.Selected
        : SelectionState.Normal;

    protected bool IsPointerInside => _pointerInside;

    protected bool IsPointerDown => _pointerDown;

    /// <summary>Its own flag and every canvas group above it allow interaction.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>Held down with the pointer still over it, while live and interactable.</summary>
    public bool IsPressed() => IsActiveAndEnabled && IsInteractable() && _pointerDown && _pointerInside;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }
        if (IsInteractable())
        {
            EventSystem.Current?.SetSelected(SceneObject, eventData);
        }
        _pointerDown = true;
        UpdateVisual();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }
        _pointerDown = false;
        UpdateVisual();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        UpdateVisual();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        UpdateVisual();
    }

    public virtual void OnSelect(PointerEventData? eventData)
    {
        _selected = true;
        UpdateVisual();
    }

    public virtual void OnDeselect(PointerEventData? eventData)
    {
        _selected = false;
        UpdateVisual();
    }

    /// <summary>Tints the target graphic for the current state.</summary>
    protected void UpdateVisual()
    {
        var g = TargetGraphic;
        if (g is null || !_tintTarget)
        {
            return;
        }
        var c = CurrentState switch
        {
            SelectionState.Highlighted => _colors.Highlighted,
            SelectionState.Pressed => _colors.Pressed,
            SelectionState.Selected => _colors.Selected,
            SelectionState.Disabled => _colors.Disabled,
            _ => _colors.Normal,
        };
        var m = _colors.ColorMultiplier <= 0 ? 1f : _colors.ColorMultiplier;
        g.StateTint = new Color(c.R * m, c.G * m, c.B * m, c.A * m);
    }

    protected override void OnCreated()
    {
        if (EngineObject.IsNull(_targetGraphic))
        {
            _targetGraphic = GetComponent<Graphic>();
        }
    }

    protected override void OnEnabled() => UpdateVisual();

    protected override void OnDisabled()
    {
        _pointerDown = false;
        _pointerInside = false;
        _selected = false;
        UpdateVisual();
    }

    // Canvas groups change without telling their controls; the tint follows them each frame.
    protected override void OnFrame() => UpdateVisual();
}
