using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>A graphic under a screen point: what was hit, on which canvas, seen through which camera.</summary>
public readonly record struct RaycastResult(Graphic Graphic, Canvas Canvas, Camera? EventCamera, Vector2 ScreenPosition, int Depth)
{
    public SceneObject SceneObject => Graphic.SceneObject;

    public bool IsValid => !EngineObject.IsNull(Graphic);
}
