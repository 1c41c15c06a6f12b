using Engine.UI;

namespace Shell.UI;

/// <summary>
/// A slider that also reports its value when the pointer is released (<see cref="onValueChangeEnd"/>);
/// changes during the drag come through the ordinary value-changed event only.
/// </summary>
public class UISlider : Slider
{
    private UIEvent<float>? m_OnValueChangeEnd = new();

    /// <summary>Raised with the slider's value on each pointer release; null silences it.</summary>
    public UIEvent<float>? onValueChangeEnd
    {
        get => m_OnValueChangeEnd;
        set => m_OnValueChangeEnd = value;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        m_OnValueChangeEnd?.Invoke(Value);
    }
}
