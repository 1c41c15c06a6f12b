using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// Shows a slider's value as a whole number in <see cref="text"/>. While enabled it follows the
/// value changes of a slider on its own object (layouts here cannot bind events), and
/// <see cref="SetSliderText"/> can be called directly.
/// </summary>
public class SliderText : Component
{
    public TextLabel? text;

    private Slider? _slider;

    /// <summary>The largest whole number not above the value, in the invariant culture (12.7 → "12", −0.5 → "-1").</summary>
    public void SetSliderText(float value)
    {
        if (!EngineObject.IsNull(text))
        {
            text!.Text = Format(value);
        }
    }

    internal static string Format(float value)
    {
        // + 0f makes a negative zero "0", not "-0".
        return (MathF.Floor(value) + 0f).ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnEnabled()
    {
        _slider = GetComponent<Slider>();
        if (_slider is not null)
        {
            _slider.OnValueChanged.AddListener(SetSliderText);
            SetSliderText(_slider.Value);
        }
    }

    protected override void OnDisabled()
    {
        _slider?.OnValueChanged.RemoveListener(SetSliderText);
        _slider = null;
    }
}
