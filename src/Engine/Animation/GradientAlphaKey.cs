namespace Engine.Animation;

/// <summary>An alpha of a gradient at a time (0..1).</summary>
public struct GradientAlphaKey
{
    public float Alpha;
    public float Time;

    public GradientAlphaKey(float alpha, float time)
    {
        Alpha = alpha;
        Time = time;
    }
}
