using System.Numerics;
using Engine.Core;

namespace Engine.Physics2D;

/// <summary>A rectangle of <see cref="Size"/>, centred on the collider's offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [LayoutField] private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            Check(value.X, value.Y, nameof(Size));
            _size = new Vector2(MathF.Abs(value.X), MathF.Abs(value.Y));
            GeometryChanged();
        }
    }

    internal override bool ContainsLocal(Vector2 local) => MathF.Abs(local.X) <= _size.X * 0.5f && MathF.Abs(local.Y) <= _size.Y * 0.5f;

    internal override void BuildPieces(List<ShapePiece> pieces)
    {
        var h = _size * 0.5f;
        pieces.Add(ShapePiece.Polygon([new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y)]));
    }
}
