namespace Engine.UI;

public interface IDragPrepareHandler : IEventHandler
{
    void OnDragPrepare(PointerEventData eventData);
}
