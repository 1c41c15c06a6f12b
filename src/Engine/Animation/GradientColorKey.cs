using Engine.Core;

namespace Engine.Animation;

/// <summary>A colour of a gradient at a time (0..1); its alpha is ignored (alpha keys give it).</summary>
public struct GradientColorKey
{
    public Color Color;
    public float Time;

    public GradientColorKey(Color color, float time)
    {
        Color = color;
        Time = time;
    }
}
