using System.Numerics;
using Engine.Core;

namespace Engine.Physics2D;

/// <summary>A circle of <see cref="Radius"/> around the collider's offset (scaled by the larger axis of its object's scale).</summary>
public sealed class CircleCollider2D : Collider2D
{
    [LayoutField] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            Check(value, 0, nameof(Radius));
            _radius = MathF.Abs(value);
            GeometryChanged();
        }
    }

    internal override bool ContainsLocal(Vector2 local) => local.LengthSquared() <= _radius * _radius;

    internal override void BuildPieces(List<ShapePiece> pieces) => pieces.Add(ShapePiece.Circle(Vector2.Zero, _radius));
}
