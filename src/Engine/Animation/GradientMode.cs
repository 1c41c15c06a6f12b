namespace Engine.Animation;

public enum GradientMode
{
    /// <summary>Linear blend between neighbouring keys.</summary>
    Blend = 0,

    /// <summary>Each key's value holds until the next key.</summary>
    Fixed = 1,
}
