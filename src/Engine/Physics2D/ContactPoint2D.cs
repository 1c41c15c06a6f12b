using System.Numerics;

namespace Engine.Physics2D;

/// <summary>
/// One point of a 2D contact, seen from the collider that receives it: <see cref="Normal"/> points
/// from the other collider towards this one (the way this one is pushed), and
/// <see cref="Separation"/> is negative while the two overlap.
/// </summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal, float Separation);
