using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Engine.World;

/// <summary>Draws a <see cref="World.Mesh"/> with a texture (plain white without one), tinted by its colour.</summary>
public sealed class MeshRenderer : Renderer
{
    [LayoutField] private Mesh? _mesh;
    [LayoutField] private Texture? _texture;

    public Mesh? Mesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    public Texture? Texture
    {
        get => _texture;
        set => _texture = value;
    }

    internal override void Draw(in CameraProjection camera, WorldBatch batch, IPainter painter)
    {
        if (_mesh is not { } mesh || mesh.Vertices.Length == 0)
        {
            return;
        }
        var m = Transform.LocalToWorld;
        var tint = Color;
        var vertices = mesh.Vertices;
        var uv = mesh.Uv;
        var colors = mesh.Colors;
        batch.Begin(vertices.Length);
        for (var i = 0; i < vertices.Length; i++)
        {
            var c = i < colors.Length ? colors[i] * tint : tint;
            batch.AddVertex(camera, Vector3.Transform(vertices[i], m), i < uv.Length ? uv[i] : Vector2.Zero, c);
        }
        var t = mesh.Triangles;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            batch.AddTriangle(camera, t[i], t[i + 1], t[i + 2]);
        }
        batch.Flush(painter, _texture);
    }
}
