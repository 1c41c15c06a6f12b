using System.Numerics;
using Engine.Core;

namespace Engine.Physics2D;

/// <summary>
/// A native body and what the world remembers of it: the pose last exchanged with its transform
/// (so a move by a script is told from the simulation's own), and the colliders on it.
/// </summary>
internal sealed class BodyHandle(nint native, BodyKind kind, Body2D? owner, Transform transform)
{
    public nint Native { get; set; } = native;

    public BodyKind Kind { get; } = kind;

    /// <summary>The body component; null for the fixed body a collider without one stands on.</summary>
    public Body2D? Owner { get; } = owner;

    public Transform Transform { get; } = transform;

    public Vector2 Position;

    /// <summary>Radians, counter-clockwise.</summary>
    public float Angle;

    /// <summary>A root transform's own fields when the pose was last exchanged (valid with <see cref="HasSnapshot"/>).</summary>
    public Vector3 SnapshotPosition;

    public Quaternion SnapshotRotation;

    public bool HasSnapshot;

    public bool MassDirty = true;

    public bool WarnedBadPose;

    public readonly List<Collider2D> Colliders = [];

    /// <summary>Body space → world, as the last pose says.</summary>
    public Matrix3x2 Rigid => Matrix3x2.CreateRotation(Angle) * Matrix3x2.CreateTranslation(Position);
}
