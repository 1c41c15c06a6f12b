using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Draws into the device screen. Coordinates are device pixels with the origin at the bottom-left
/// and y up, the same space as pointer positions.
/// </summary>
public interface IPainter
{
    /// <summary>The device screen's size in pixels.</summary>
    Vector2 Size { get; }

    void Clear(Color color);

    void FillRect(Rect rect, Color color);

    void DrawRectOutline(Rect rect, float thickness, Color color);

    /// <summary>Restricts drawing to a rectangle (intersected with the current one) until the matching pop.</summary>
    void PushClip(Rect rect);

    void PopClip();
}
