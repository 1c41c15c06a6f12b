namespace Engine.UI;

public enum ProportionMode
{
    None = 0,

    /// <summary>As large as fits inside the parent.</summary>
    FitInParent = 1,

    /// <summary>As small as covers the parent (the rest is cut off by the screen or a mask).</summary>
    EnvelopeParent = 2,
}
