using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// A colour that changes over 0..1, from colour keys and alpha keys kept apart; outside the keys
/// the nearest key holds. With no keys it is opaque white.
/// </summary>
public sealed class ColorGradient
{
    [LayoutField] private GradientColorKey[] _colorKeys = [new(Color.White, 0), new(Color.White, 1)];
    [LayoutField] private GradientAlphaKey[] _alphaKeys = [new(1, 0), new(1, 1)];
    [LayoutField] private GradientMode _mode = GradientMode.Blend;

    public GradientColorKey[] ColorKeys
    {
        get => _colorKeys;
        set => _colorKeys = (value ?? []).OrderBy(k => k.Time).ToArray();
    }

    public GradientAlphaKey[] AlphaKeys
    {
        get => _alphaKeys;
        set => _alphaKeys = (value ?? []).OrderBy(k => k.Time).ToArray();
    }

    public GradientMode Mode
    {
        get => _mode;
        set => _mode = value;
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ColorKeys = colorKeys;
        AlphaKeys = alphaKeys;
    }

    public Color Evaluate(float time)
    {
        var rgb = EvaluateColor(time);
        return new Color(rgb.R, rgb.G, rgb.B, EvaluateAlpha(time));
    }

    private Color EvaluateColor(float t)
    {
        var k = _colorKeys;
        if (k.Length == 0)
        {
            return Color.White;
        }
        if (t <= k[0].Time)
        {
            return k[0].Color;
        }
        for (var i = 0; i < k.Length - 1; i++)
        {
            if (t <= k[i + 1].Time)
            {
                if (_mode == GradientMode.Fixed)
                {
                    return k[i + 1].Color;
                }
                var span = k[i + 1].Time - k[i].Time;
                var f = span <= 0 ? 1f : (t - k[i].Time) / span;
                return Color.Lerp(k[i].Color, k[i + 1].Color, f);
            }
        }
        return k[^1].Color;
    }

    private float EvaluateAlpha(float t)
    {
        var k = _alphaKeys;
        if (k.Length == 0)
        {
            return 1f;
        }
        if (t <= k[0].Time)
        {
            return k[0].Alpha;
        }
        for (var i = 0; i < k.Length - 1; i++)
        {
            if (t <= k[i + 1].Time)
            {
                if (_mode == GradientMode.Fixed)
                {
                    return k[i + 1].Alpha;
                }
                var span = k[i + 1].Time - k[i].Time;
                var f = span <= 0 ? 1f : (t - k[i].Time) / span;
                return k[i].Alpha + (k[i + 1].Alpha - k[i].Alpha) * f;
            }
        }
        return k[^1].Alpha;
    }
}
