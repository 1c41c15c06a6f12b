namespace Engine.Animation;

/// <summary>A named set of property curves played on an object by a <see cref="ClipPlayer"/>.</summary>
public sealed class AnimationClip
{
    public string Name = "";
    public ClipWrapMode WrapMode = ClipWrapMode.Once;
    public List<ClipCurve> Curves = [];

    /// <summary>The time of the last key of any curve.</summary>
    public float Length
    {
        get
        {
            var end = 0f;
            foreach (var c in Curves)
            {
                if (c.Curve.Length > 0)
                {
                    end = MathF.Max(end, c.Curve[c.Curve.Length - 1].Time);
                }
            }
            return end;
        }
    }
}
