namespace Engine.Animation;

/// <summary>
/// One animated property of a clip: the object (a "/"-path of child names below the animated
/// object; empty for the object itself), the property, and its curve over the clip's time.
/// Properties: "localPosition.x|y|z", "localScale.x|y|z", "localAngle", "alpha" (a canvas group),
/// "color.r|g|b|a" (a graphic).
/// </summary>
public sealed class ClipCurve
{
    public string Path = "";
    public string Property = "";
    public AnimationCurve Curve = new();

    public ClipCurve()
    {
    }

    public ClipCurve(string path, string property, AnimationCurve curve)
    {
        Path = path;
        Property = property;
        Curve = curve;
    }
}
