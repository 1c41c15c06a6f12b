namespace Engine.Rendering;

/// <summary>
/// A component that draws: the engine calls <see cref="Render"/> on every live one once per frame,
/// after the late updates, lowest <see cref="RenderOrder"/> first (equal orders in the order they
/// became live).
/// </summary>
public interface IRenderable
{
    int RenderOrder { get; }

    void Render(IPainter painter);
}
