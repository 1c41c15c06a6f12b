using Engine.Core;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// A drop-down that flips a marker toggle (an arrow, say) when its list opens and again when the
/// list closes.
/// </summary>
public sealed class ToggledDropdown : Dropdown
{
    /// <summary>The toggle flipped; may be empty.</summary>
    public Toggle? marker;

    /// <summary>Inverts the marker, if there is one.</summary>
    public void ChangeMarkerValue()
    {
        if (!EngineObject.IsNull(marker))
        {
            marker!.IsOn = !marker.IsOn;
        }
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        var wasOpen = IsExpanded;
        base.OnPointerClick(eventData);
        // A click that opened nothing (not interactable, no canvas, already open) leaves the marker.
        if (!wasOpen && IsExpanded)
        {
            ChangeMarkerValue();
        }
    }

    protected override SceneObject CreateBlocker(Canvas rootCanvas)
    {
        var blocker = base.CreateBlocker(rootCanvas);
        blocker.Layer = UILayer;
        return blocker;
    }

    protected override void DestroyBlocker(SceneObject blocker)
    {
        base.DestroyBlocker(blocker);
        ChangeMarkerValue();
    }
}
