using Engine.Core;

namespace Engine.UI;

/// <summary>
/// An on/off control: a click flips it, its graphic (a check mark) shows while on, and
/// <see cref="OnValueChanged"/> is raised with the new state. In a <see cref="ToggleGroup"/> turning
/// one on turns the others off, and the last one on cannot be turned off unless the group allows it.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [LayoutField] private bool _isOn;
    [LayoutField] private Graphic? _graphic;
    [LayoutField] private ToggleGroup? _group;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The graphic shown while on.</summary>
    public Graphic? Graphic
    {
        get => EngineObject.IsNull(_graphic) ? null : _graphic;
        set
        {
            _graphic = value;
            ShowState();
        }
    }

    public ToggleGroup? Group
    {
        get => EngineObject.IsNull(_group) ? null : _group;
        set
        {
            if (ReferenceEquals(_group, value))
            {
                return;
            }
            Group?.Unregister(this);
            _group = value;
            if (IsActiveAndEnabled && value is not null)
            {
                value.Register(this);
                if (_isOn)
                {
                    value.NotifyToggleOn(this, true);
                }
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool sendCallback)
    {
        if (_isOn == value)
        {
            return;
        }
        _isOn = value;
        var group = Group;
        if (group is not null && group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            if (_isOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff))
            {
                _isOn = true;
                group.NotifyToggleOn(this, sendCallback);
            }
        }
        ShowState();
        if (sendCallback && _isOn == value)
        {
            OnValueChanged.Invoke(_isOn);
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        IsOn = !IsOn;
    }

    private void ShowState()
    {
        if (Graphic is { } g && !ReferenceEquals(g, TargetGraphic))
        {
            g.Enabled = _isOn;
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Group?.Register(this);
        if (_isOn && Group is { } g && g.IsActiveAndEnabled)
        {
            g.NotifyToggleOn(this, false);
        }
        ShowState();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Group?.Unregister(this);
    }
}
