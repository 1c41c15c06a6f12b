using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// An outline around a graphic (a label's glyphs, an image): four copies of its mesh in
/// <see cref="EffectColor"/>, shifted by <see cref="EffectDistance"/> to each diagonal, drawn
/// before the graphic itself.
/// </summary>
public sealed class Outline : Component, IMeshModifier
{
    [LayoutField] private Color _effectColor = new(0, 0, 0, 0.5f);
    [LayoutField] private Vector2 _effectDistance = new(1, -1);
    [LayoutField] private bool _useGraphicAlpha = true;

    private readonly List<UIVertex> _vertices = [];
    private readonly List<int> _indices = [];
    private readonly List<(Assets.Texture? Texture, int Start, int Count)> _segments = [];

    public Color EffectColor
    {
        get => _effectColor;
        set
        {
            _effectColor = value;
            Redraw();
        }
    }

    /// <summary>How far the copies lie from the graphic, in its local units (x right, y up).</summary>
    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set
        {
            _effectDistance = value;
            Redraw();
        }
    }

    /// <summary>Whether a copy's alpha is the effect's times the graphic's own at each vertex.</summary>
    public bool UseGraphicAlpha
    {
        get => _useGraphicAlpha;
        set
        {
            _useGraphicAlpha = value;
            Redraw();
        }
    }

    public void ModifyMesh(UIMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var count = mesh.Vertices.Count;
        if (count == 0)
        {
            return;
        }
        _vertices.Clear();
        _indices.Clear();
        _segments.Clear();
        var d = _effectDistance;
        ReadOnlySpan<Vector2> offsets = [new(d.X, d.Y), new(d.X, -d.Y), new(-d.X, d.Y), new(-d.X, -d.Y)];
        var copy = 0;
        foreach (var offset in offsets)
        {
            foreach (var v in mesh.Vertices)
            {
                var alpha = _useGraphicAlpha ? _effectColor.A * v.Color.A : _effectColor.A;
                _vertices.Add(new UIVertex(v.Position + offset, v.Uv, _effectColor with { A = alpha }));
            }
            Append(mesh, copy * count);
            copy++;
        }
        _vertices.AddRange(mesh.Vertices);
        Append(mesh, copy * count);
        mesh.Clear();
        mesh.Vertices.AddRange(_vertices);
        mesh.Indices.AddRange(_indices);
        mesh.Segments.AddRange(_segments);
    }

    // One copy's triangles, with its runs of texture moved along.
    private void Append(UIMesh mesh, int shift)
    {
        var start = _indices.Count;
        foreach (var i in mesh.Indices)
        {
            _indices.Add(i + shift);
        }
        foreach (var s in mesh.Segments)
        {
            _segments.Add((s.Texture, s.Start + start, s.Count));
        }
    }

    private void Redraw() => GetComponent<Graphic>()?.SetVerticesDirty();

    protected override void OnEnabled() => Redraw();

    protected override void OnDisabled() => Redraw();
}
