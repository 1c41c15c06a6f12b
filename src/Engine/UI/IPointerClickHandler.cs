/*
 * Lets a component take pointer clicks, separately from the press and release events.
 */
namespace Engine.UI;

public interface IPointerClickHandler : IEventHandler
{
    void OnPointerClick(PointerEventData eventData);
}
