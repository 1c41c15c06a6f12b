using Engine.UI;

namespace Shell.UI;

/// <summary>The interface's input module, with one query for the scripts: the pointer data of the current press.</summary>
public class CustomStandaloneInputModule : StandaloneInputModule
{
    /// <summary>
    /// The first touch's pointer data while a touch is present (brought up to date as the module
    /// builds it for that touch), else the mouse's left-button data (null before the first frame of input).
    /// </summary>
    public PointerEventData? GetMouseButtonDownData()
    {
        if (Engine.Input.Input.TouchCount > 0)
        {
            return GetTouchPointerEventData(Engine.Input.Input.GetTouch(0), out _, out _);
        }
        return GetLastPointerEventData(-1);
    }
}
