/*
 * Lets a component take pointer releases, the counterpart of the press event.
 */
namespace Engine.UI;

public interface IPointerUpHandler : IEventHandler
{
    void OnPointerUp(PointerEventData eventData);
}
