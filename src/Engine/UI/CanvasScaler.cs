using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Sets how many screen pixels one unit of the canvas on the same object covers. With a reference
/// resolution, the scale is the screen-to-reference ratio of the width (match 0), of the height
/// (match 1), or a blend of the two taken on a logarithmic scale in between.
/// </summary>
public sealed class CanvasScaler : Component
{
    [LayoutField] private CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    [LayoutField] private Vector2 _referenceResolution = new(720, 1280);
    [LayoutField] private float _matchWidthOrHeight;
    [LayoutField] private float _scaleFactor = 1f;

    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set => _scaleMode = value;
    }

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = value;
    }

    /// <summary>0 fits the width, 1 the height.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => _matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The scale in constant-pixel-size mode.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = MathF.Max(0.01f, value);
    }

    /// <summary>Pixels per canvas unit for a screen of this size.</summary>
    public float ComputeScale(Vector2 screen)
    {
        if (_scaleMode == CanvasScaleMode.ConstantPixelSize || _referenceResolution.X <= 0 || _referenceResolution.Y <= 0)
        {
            return _scaleFactor;
        }
        var w = MathF.Log2(MathF.Max(1e-3f, screen.X / _referenceResolution.X));
        var h = MathF.Log2(MathF.Max(1e-3f, screen.Y / _referenceResolution.Y));
        return MathF.Pow(2f, w + (h - w) * _matchWidthOrHeight);
    }
}
