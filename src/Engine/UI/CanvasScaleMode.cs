namespace Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One unit is <see cref="CanvasScaler.ScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize = 0,

    /// <summary>The reference resolution is fitted to the screen, matching width, height or a blend.</summary>
    ScaleWithScreenSize = 1,
}
