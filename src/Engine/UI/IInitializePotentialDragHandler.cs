/*
 * Lets a component take the event for a drag that is still only potential.
 */
namespace Engine.UI;

public interface IInitializePotentialDragHandler : IEventHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
