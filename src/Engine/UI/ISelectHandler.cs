namespace Engine.UI;

public interface ISelectHandler : IEventHandler
{
    void OnSelect(PointerEventData? eventData);
}
