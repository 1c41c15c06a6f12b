using System.Reflection;
using Engine.Core;
using Engine.Diagnostics;

namespace Engine.UI;

/// <summary>
/// A call that a layout wires from a control's event to a public method of a component, so that
/// layout-driven components work without script code: a toggle's value change calls
/// <c>method(bool)</c> with the new state, a button's click calls <c>method()</c>. The method is
/// looked up once when the call is wired (on enabling) and the listener removed on disabling.
/// </summary>
public sealed class ControlCall : Component
{
    [LayoutField] private Selectable? _source;
    [LayoutField] private Component? _target;
    [LayoutField] private string _method = "";

    private Action<bool>? _onToggle;
    private Action? _onClick;
    private Toggle? _wiredToggle;
    private Button? _wiredButton;

    /// <summary>The toggle or button whose event makes the call.</summary>
    public Selectable? Source
    {
        get => EngineObject.IsNull(_source) ? null : _source;
        set => Rewire(() => _source = value);
    }

    public Component? Target
    {
        get => EngineObject.IsNull(_target) ? null : _target;
        set => Rewire(() => _target = value);
    }

    /// <summary>The name of a public instance method of the target.</summary>
    public string Method
    {
        get => _method;
        set => Rewire(() => _method = value ?? "");
    }

    protected override void OnEnabled() => Wire();

    protected override void OnDisabled() => Unwire();

    private void Rewire(Action change)
    {
        var live = IsActiveAndEnabled;
        if (live)
        {
            Unwire();
        }
        change();
        if (live)
        {
            Wire();
        }
    }

    private void Wire()
    {
        var target = Target;
        if (target is null || _method.Length == 0)
        {
            return;
        }
        switch (Source)
        {
            case Toggle toggle:
                if (Find(target, typeof(bool)) is { } withState)
                {
                    _onToggle = withState.CreateDelegate<Action<bool>>(target);
                    toggle.OnValueChanged.AddListener(_onToggle);
                    _wiredToggle = toggle;
                }
                break;
            case Button button:
                if (Find(target, null) is { } plain)
                {
                    _onClick = plain.CreateDelegate<Action>(target);
                    button.OnClick.AddListener(_onClick);
                    _wiredButton = button;
                }
                break;
        }
    }

    private void Unwire()
    {
        if (_wiredToggle is not null && _onToggle is not null)
        {
            _wiredToggle.OnValueChanged.RemoveListener(_onToggle);
        }
        if (_wiredButton is not null && _onClick is not null)
        {
            _wiredButton.OnClick.RemoveListener(_onClick);
        }
        _wiredToggle = null;
        _wiredButton = null;
        _onToggle = null;
        _onClick = null;
    }

    private MethodInfo? Find(Component target, Type? parameter)
    {
        Type[] parameters = parameter is null ? [] : [parameter];
        var method = target.GetType().GetMethod(_method, BindingFlags.Instance | BindingFlags.Public, parameters);
        if (method is null || method.ReturnType != typeof(void))
        {
            Log.Warning(ToString() + ": " + target.GetType().Name + " has no public void " + _method + "(" + (parameter?.Name ?? "") + ")");
            return null;
        }
        return method;
    }
}
