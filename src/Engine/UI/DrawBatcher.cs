using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Collects a canvas's transformed meshes for one frame and sends them to the painter with as few
/// texture changes as the picture allows. Each piece gets a depth one above the deepest earlier
/// piece whose screen bounds it overlaps; pieces are drawn by depth, then clip, then texture, then
/// their hierarchy order. Pieces of one depth never overlap, so reordering them changes nothing on
/// screen, while runs of one texture become single batches.
/// </summary>
internal sealed class DrawBatcher
{
    private const int CellSize = 128;

    private readonly record struct Piece(Texture Texture, Rect? Clip, int ClipId, int IndexStart, int IndexCount, Rect Bounds, int Order, int Depth);

    private readonly List<Piece> _pieces = [];
    private PaintVertex[] _vertices = new PaintVertex[4096];
    private int[] _indices = new int[6144];
    private int _vertexCount;
    private int _indexCount;
    private readonly List<int>?[] _cells = new List<int>?[64 * 64];
    private readonly List<int> _touched = [];
    private readonly List<Rect?> _clips = [];
    private readonly List<int> _scratch = [];
    private int _columns;
    private int _rows;

    public void Begin(System.Numerics.Vector2 screen)
    {
        _pieces.Clear();
        _clips.Clear();
        _vertexCount = 0;
        _indexCount = 0;
        foreach (var c in _touched)
        {
            _cells[c]!.Clear();
        }
        _touched.Clear();
        _columns = Math.Clamp((int)MathF.Ceiling(screen.X / CellSize), 1, 64);
        _rows = Math.Clamp((int)MathF.Ceiling(screen.Y / CellSize), 1, 64);
    }

    /// <summary>Room for a mesh's vertices; returns the span to fill and the index of its first vertex.</summary>
    public Span<PaintVertex> ReserveVertices(int count, out int baseVertex)
    {
        if (_vertexCount + count > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(_vertexCount + count, _vertices.Length * 2));
        }
        baseVertex = _vertexCount;
        _vertexCount += count;
        return _vertices.AsSpan(baseVertex, count);
    }

    /// <summary>Adds a run of a mesh's triangles (indices relative to its first vertex) drawn with one texture.</summary>
    public void Add(Texture texture, Rect? clip, ReadOnlySpan<int> indices, int baseVertex, Rect bounds)
    {
        if (indices.Length == 0)
        {
            return;
        }
        if (_indexCount + indices.Length > _indices.Length)
        {
            Array.Resize(ref _indices, Math.Max(_indexCount + indices.Length, _indices.Length * 2));
        }
        var start = _indexCount;
        for (var i = 0; i < indices.Length; i++)
        {
            _indices[start + i] = indices[i] + baseVertex;
        }
        _indexCount += indices.Length;
        var clipId = _clips.IndexOf(clip);
        if (clipId < 0)
        {
            _clips.Add(clip);
            clipId = _clips.Count - 1;
        }
        var order = _pieces.Count;
        var depth = DepthFor(bounds, order);
        _pieces.Add(new Piece(texture, clip, clipId, start, indices.Length, bounds, order, depth));
    }

    private int DepthFor(Rect bounds, int order)
    {
        var x0 = Math.Clamp((int)(bounds.X / CellSize), 0, _columns - 1);
        var x1 = Math.Clamp((int)(bounds.XMax / CellSize), 0, _columns - 1);
        var y0 = Math.Clamp((int)(bounds.Y / CellSize), 0, _rows - 1);
        var y1 = Math.Clamp((int)(bounds.YMax / CellSize), 0, _rows - 1);
        var depth = 0;
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var cell = _cells[y * 64 + x];
                if (cell is null)
                {
                    continue;
                }
                foreach (var other in cell)
                {
                    var p = _pieces[other];
                    if (p.Depth >= depth && p.Bounds.Overlaps(bounds))
                    {
                        depth = p.Depth + 1;
                    }
                }
            }
        }
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var i = y * 64 + x;
                var cell = _cells[i] ??= [];
                if (cell.Count == 0)
                {
                    _touched.Add(i);
                }
                cell.Add(order);
            }
        }
        return depth;
    }

    public void Flush(IPainter painter)
    {
        if (_pieces.Count == 0)
        {
            return;
        }
        _pieces.Sort(static (a, b) =>
        {
            var c = a.Depth.CompareTo(b.Depth);
            if (c != 0) return c;
            c = a.ClipId.CompareTo(b.ClipId);
            if (c != 0) return c;
            c = a.Texture.GetHashCode().CompareTo(b.Texture.GetHashCode());
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        });
        var vertices = _vertices.AsSpan(0, _vertexCount);
        Rect? current = null;
        var pushed = false;
        var scratch = _scratch;
        var i = 0;
        while (i < _pieces.Count)
        {
            var p = _pieces[i];
            if (p.Clip != current || (!pushed && p.Clip is not null))
            {
                if (pushed)
                {
                    painter.PopClip();
                    pushed = false;
                }
                current = p.Clip;
                if (current is { } c)
                {
                    painter.PushClip(c);
                    pushed = true;
                }
            }
            // One call for the run of pieces that share depth, clip and texture.
            var j = i + 1;
            while (j < _pieces.Count && _pieces[j].Depth == p.Depth && _pieces[j].ClipId == p.ClipId && ReferenceEquals(_pieces[j].Texture, p.Texture))
            {
                j++;
            }
            if (j == i + 1)
            {
                painter.DrawTriangles(p.Texture, vertices, _indices.AsSpan(p.IndexStart, p.IndexCount));
            }
            else
            {
                scratch.Clear();
                for (var k = i; k < j; k++)
                {
                    var q = _pieces[k];
                    for (var n = 0; n < q.IndexCount; n++)
                    {
                        scratch.Add(_indices[q.IndexStart + n]);
                    }
                }
                painter.DrawTriangles(p.Texture, vertices, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(scratch));
            }
            i = j;
        }
        if (pushed)
        {
            painter.PopClip();
        }
    }
}
