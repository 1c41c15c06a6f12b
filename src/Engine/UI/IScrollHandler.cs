/*
 * Lets a component take scroll events, delivered in the same pointer data type.
 */
namespace Engine.UI;

public interface IScrollHandler : IEventHandler
{
    void OnScroll(PointerEventData eventData);
}
