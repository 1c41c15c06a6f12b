namespace Engine.UI;

public interface IDeselectHandler : IEventHandler
{
    void OnDeselect(PointerEventData? eventData);
}
