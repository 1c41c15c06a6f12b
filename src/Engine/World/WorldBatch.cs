using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Engine.World;

/// <summary>Reusable buffers for one renderer's projected triangles, handed to the painter in one call.</summary>
internal sealed class WorldBatch
{
    private PaintVertex[] _vertices = new PaintVertex[64];
    private float[] _depths = new float[64];
    private int[] _indices = new int[96];
    private int _vertexCount;
    private int _indexCount;

    public void Begin(int vertices)
    {
        _vertexCount = 0;
        _indexCount = 0;
        if (_vertices.Length < vertices)
        {
            _vertices = new PaintVertex[vertices];
            _depths = new float[vertices];
        }
    }

    public void AddVertex(in CameraProjection camera, Vector3 world, Vector2 uv, Color color)
    {
        var s = camera.ToScreen(world);
        _depths[_vertexCount] = s.Z;
        _vertices[_vertexCount++] = new PaintVertex(new Vector2(s.X, s.Y), uv, color);
    }

    /// <summary>Adds a triangle of the vertices added since <see cref="Begin"/>, if it lies between the clip planes.</summary>
    public void AddTriangle(in CameraProjection camera, int a, int b, int c)
    {
        if ((uint)a >= (uint)_vertexCount || (uint)b >= (uint)_vertexCount || (uint)c >= (uint)_vertexCount)
        {
            return;
        }
        if (!Inside(camera, _depths[a]) || !Inside(camera, _depths[b]) || !Inside(camera, _depths[c]))
        {
            return;
        }
        if (_indexCount + 3 > _indices.Length)
        {
            Array.Resize(ref _indices, _indices.Length * 2);
        }
        _indices[_indexCount++] = a;
        _indices[_indexCount++] = b;
        _indices[_indexCount++] = c;
    }

    public void Flush(IPainter painter, Texture? texture)
    {
        if (_indexCount >= 3)
        {
            painter.DrawTriangles(texture, _vertices.AsSpan(0, _vertexCount), _indices.AsSpan(0, _indexCount));
        }
        _vertexCount = 0;
        _indexCount = 0;
    }

    private static bool Inside(in CameraProjection camera, float depth) => depth >= camera.Near && depth <= camera.Far;
}
