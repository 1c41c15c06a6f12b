namespace Engine.UI;

/// <summary>Marker of components that take interface events.</summary>
public interface IEventHandler
{
}
