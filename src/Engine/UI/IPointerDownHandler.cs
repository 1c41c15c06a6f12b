/*
 * Lets a component take pointer presses, independently of release and click.
 */
namespace Engine.UI;

public interface IPointerDownHandler : IEventHandler
{
    void OnPointerDown(PointerEventData eventData);
}
