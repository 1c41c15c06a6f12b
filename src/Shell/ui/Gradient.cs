using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// Colours the vertices of the graphic on its object along a colour gradient, from the lowest to
/// the highest vertex across (<see cref="CustomType.Horizontal"/>) or up (<see cref="CustomType.Vertical"/>),
/// shifted by <see cref="Offset"/>, combined with each vertex's own colour by <see cref="BlendMode"/>.
/// Results are stored as 8-bit channels.
/// </summary>
public sealed class Gradient : Component, IMeshModifier
{
    /// <summary>Which vertex coordinate runs along the gradient.</summary>
    public enum CustomType
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>How the gradient's colour meets the vertex colour.</summary>
    public enum Blend
    {
        Override = 0,
        Add = 1,
        Multiply = 2,
    }

    [LayoutField] private CustomType _gradientType = CustomType.Vertical;
    [LayoutField] private Blend _blendMode = Blend.Multiply;
    [LayoutField] private float _offset;
    [LayoutField] private ColorGradient? _effectGradient = DefaultGradient();

    public CustomType GradientType
    {
        get => _gradientType;
        set
        {
            _gradientType = value;
            Refresh();
        }
    }

    public Blend BlendMode
    {
        get => _blendMode;
        set
        {
            _blendMode = value;
            Refresh();
        }
    }

    public float Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            Refresh();
        }
    }

    /// <summary>The gradient evaluated over 0..1; null leaves the mesh as the graphic built it.</summary>
    public ColorGradient? EffectGradient
    {
        get => _effectGradient;
        set
        {
            _effectGradient = value;
            Refresh();
        }
    }

    public void ModifyMesh(UIMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var gradient = _effectGradient;
        var vertices = mesh.Vertices;
        if (!IsActiveAndEnabled || gradient is null || vertices.Count == 0)
        {
            return;
        }
        if (_gradientType is not (CustomType.Horizontal or CustomType.Vertical))
        {
            return;
        }
        var horizontal = _gradientType == CustomType.Horizontal;
        var min = float.MaxValue;
        var max = float.MinValue;
        for (var i = 0; i < vertices.Count; i++)
        {
            var p = horizontal ? vertices[i].Position.X : vertices[i].Position.Y;
            min = MathF.Min(min, p);
            max = MathF.Max(max, p);
        }
        // A mesh without extent along the gradient would divide 0 by 0: every vertex takes the start.
        var extent = max - min;
        var scale = extent > 0 && float.IsFinite(extent) ? 1f / extent : 0f;
        for (var i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            var p = horizontal ? v.Position.X : v.Position.Y;
            var u = (p - min) * scale - _offset;
            v.Color = ToBytes(BlendColor(v.Color, gradient.Evaluate(u)));
            vertices[i] = v;
        }
    }

    /// <summary>The vertex colour <paramref name="colorA"/> combined with the gradient colour <paramref name="colorB"/>.</summary>
    public Color BlendColor(Color colorA, Color colorB) => _blendMode switch
    {
        Blend.Override => colorB,
        // Channels are bytes: a sum past full stays full.
        Blend.Add => new Color(MathF.Min(1f, colorA.R + colorB.R), MathF.Min(1f, colorA.G + colorB.G),
            MathF.Min(1f, colorA.B + colorB.B), MathF.Min(1f, colorA.A + colorB.A)),
        Blend.Multiply => colorA * colorB,
        _ => colorA,
    };

    private static Color ToBytes(Color c)
    {
        static float Byte(float f) => MathF.Round(Math.Clamp(float.IsNaN(f) ? 0f : f, 0f, 1f) * 255f) / 255f;
        return new Color(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
    }

    private static ColorGradient DefaultGradient()
    {
        var g = new ColorGradient();
        g.SetKeys([new GradientColorKey(Color.Black, 0), new GradientColorKey(Color.White, 1)],
            [new GradientAlphaKey(1, 0), new GradientAlphaKey(1, 1)]);
        return g;
    }

    private void Refresh() => GetComponent<Graphic>()?.SetVerticesDirty();

    protected override void OnEnabled() => Refresh();

    protected override void OnDisabled() => Refresh();
}
