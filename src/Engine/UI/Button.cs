namespace Engine.UI;

/// <summary>A control that raises <see cref="OnClick"/> when pressed and released over it with the left button.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised on a click while the button is live and interactable.</summary>
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }
        Press();
    }

    /// <summary>Clicks the button from code (does nothing when it is not live or not interactable).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        OnClick.Invoke();
    }
}
