namespace Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything in screen pixels; no camera.</summary>
    Overlay = 0,

    /// <summary>Placed in front of a camera (<see cref="Canvas.WorldCamera"/>) and seen through it.</summary>
    Camera = 1,
}
