using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Refuses presses inside a screen rectangle (a hole in a mask).</summary>
public sealed class HoleFilter : Component, IRaycastFilter
{
    public Rect Hole;
    public Camera? SeenCamera;
    public int Calls;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        Calls++;
        SeenCamera = eventCamera;
        return !Hole.Contains(screenPoint);
    }
}
