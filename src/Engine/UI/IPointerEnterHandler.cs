/*
 * Lets a component take pointer enter events; leaving has its own interface.
 */
namespace Engine.UI;

public interface IPointerEnterHandler : IEventHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
