using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A component that decides, point by point, whether a press on its object (or on one below it in
/// the hierarchy) counts. A refused point passes on to what lies below.
/// </summary>
public interface IRaycastFilter
{
    /// <param name="screenPoint">Device pixels from the bottom-left.</param>
    /// <param name="eventCamera">The canvas's camera; null for an overlay canvas.</param>
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
