using Engine.Core;
using Engine.Rendering;

namespace Engine.World;

/// <summary>
/// Something drawn in the world by every camera that sees its object's layer, under the interface.
/// Within one camera, a higher <see cref="SortingOrder"/> draws over a lower one; equal orders
/// draw the farther first, then in the order the renderers became live.
/// </summary>
public abstract class Renderer : Component
{
    private static readonly List<Renderer> _live = [];

    [LayoutField] private Color _color = Color.White;
    [LayoutField] private int _sortingOrder;

    /// <summary>Multiplies the picture's colours.</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    internal static IReadOnlyList<Renderer> LiveRenderers => _live;

    /// <summary>
    /// Adds this renderer's triangles, projected to the screen, to <paramref name="batch"/>;
    /// triangles not wholly between the camera's near and far planes are left out.
    /// </summary>
    internal abstract void Draw(in CameraProjection camera, WorldBatch batch, IPainter painter);

    protected override void OnEnabled() => _live.Add(this);

    protected override void OnDisabled() => _live.Remove(this);
}
