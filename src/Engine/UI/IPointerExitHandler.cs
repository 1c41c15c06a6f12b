/*
 * Lets a component take pointer exit events, the counterpart of entering.
 */
namespace Engine.UI;

public interface IPointerExitHandler : IEventHandler
{
    void OnPointerExit(PointerEventData eventData);
}
