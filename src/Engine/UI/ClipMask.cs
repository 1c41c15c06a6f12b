using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Clips everything below its object to its rectangle, for drawing and for presses alike. Masks
/// nest: a child mask clips to the overlap of both rectangles.
/// </summary>
public sealed class ClipMask : Component
{
    [LayoutField] private bool _showGraphic = true;

    /// <summary>Whether the object's own graphic is drawn (it is never clipped by its own mask).</summary>
    public bool ShowGraphic
    {
        get => _showGraphic;
        set => _showGraphic = value;
    }
}
