/*
 * Lets a component take drag events, each call carrying the pointer's data.
 */
namespace Engine.UI;

public interface IDragHandler : IEventHandler
{
    void OnDrag(PointerEventData eventData);
}
