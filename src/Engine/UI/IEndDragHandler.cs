/*
 * Lets a component take the event that ends a drag.
 */
namespace Engine.UI;

public interface IEndDragHandler : IEventHandler
{
    void OnEndDrag(PointerEventData eventData);
}
