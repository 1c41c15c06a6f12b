using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.UI;

public sealed class CurveTests
{
    public static TheoryData<CurveKey[], float, float> CurveCases => new()
    {
        // Flat tangents: the smoothstep 3t² − 2t³.
        { [new(0, 0), new(1, 1)], 0.25f, 0.15625f },
        { [new(0, 0), new(1, 1)], 0.5f, 0.5f },
        // Slopes 2 across two seconds: a straight line.
        { [new(0, 0, 0, 2), new(2, 4, 2, 0)], 0.5f, 1f },
        // Out-slope 1 and in-slope −1 over a flat pair: a bump of 0.25 in the middle.
        { [new(0, 0, 0, 1), new(1, 0, -1, 0)], 0.5f, 0.25f },
        // Three keys: the second segment runs from the middle key.
        { [new(0, 0), new(1, 2), new(3, 2)], 2f, 2f },
        // Outside the keys the end values hold.
        { [new(1, 5), new(2, 7)], -10f, 5f },
        { [new(1, 5), new(2, 7)], 99f, 7f },
        // An infinite slope is a step: the earlier key's value holds to the next key.
        { [new(0, 3, 0, float.PositiveInfinity), new(1, 9)], 0.9f, 3f },
    };

    [Theory]
    [MemberData(nameof(CurveCases))]
    public void Curves_interpolate_between_keys_with_hermite_tangents(CurveKey[] keys, float time, float expected)
    {
        Assert.Equal(expected, new AnimationCurve(keys).Evaluate(time), 4);
    }

    [Fact]
    public void Keys_are_kept_in_time_order_and_an_empty_curve_is_zero()
    {
        var curve = new AnimationCurve(new CurveKey(2, 20), new CurveKey(0, 0));
        Assert.Equal(0f, curve[0].Time);
        Assert.Equal(2, curve.AddKey(3, 30));
        Assert.Equal(-1, curve.AddKey(3, 99));
        Assert.Equal(0f, new AnimationCurve().Evaluate(1));
    }

    [Fact]
    public void Gradients_blend_colour_and_alpha_keys_apart_and_hold_outside_them()
    {
        var g = new ColorGradient();
        g.SetKeys([new(Color.Red, 0), new(Color.Blue, 1)], [new(1, 0), new(0, 1)]);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), g.Evaluate(0.5f));
        Assert.Equal(Color.Red, g.Evaluate(-1));
        Assert.Equal(new Color(0, 0, 1, 0), g.Evaluate(2));

        g.SetKeys([new(Color.Red, 0), new(Color.Green, 0.5f), new(Color.Blue, 1)], [new(1, 0)]);
        g.Mode = GradientMode.Fixed;
        Assert.Equal(Color.Green, g.Evaluate(0.25f));
        Assert.Equal(Color.Blue, g.Evaluate(0.75f));
    }
}
