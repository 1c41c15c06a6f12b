/*
 * Enabled toggles register here, and one that turns on calls NotifyToggleOn to switch the others
 * off; a toggle going off checks AnyTogglesOn and AllowSwitchOff, and turns itself back on if it
 * was the last and that is not allowed.
 */
using Engine.Core;

namespace Engine.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Component
{
    [LayoutField] private bool _allowSwitchOff;

    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff
    {
        get => _allowSwitchOff;
        set => _allowSwitchOff = value;
    }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);

    /// <summary>Turns every toggle off (allowed or not), raising their events.</summary>
    public void SetAllTogglesOff()
    {
        var old = _allowSwitchOff;
        // Without this the last toggle would find none on and switch itself back on.
        _allowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            t.IsOn = false;
        }
        _allowSwitchOff = old;
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal void NotifyToggleOn(Toggle toggle, bool sendCallback)
    {
        // The caller must already be on, so AnyTogglesOn holds while the others go off. A copy is
        // walked because listeners may disable toggles, which unregisters them.
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle))
            {
                continue;
            }
            if (sendCallback)
            {
                t.IsOn = false;
            }
            else
            {
                t.SetIsOnWithoutNotify(false);
            }
        }
    }
}
