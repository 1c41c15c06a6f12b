using System.Numerics;
using Engine.Core;
using Engine.Runtime;

namespace Engine.Physics2D;

/// <summary>
/// A 2D shape on a scene object (an interface object too), in the object's local x-y plane. It
/// belongs to the nearest enabled <see cref="Body2D"/> on its object or above it; without one it is
/// a fixed collider that follows its object's transform. Contacts are found at the fixed 50 Hz
/// physics step; pairs in which neither side is on a moving (dynamic or kinematic) body never touch.
/// A pair with a trigger on either side reports trigger-enter, any other pair collision-enter, to
/// the components of both objects (<see cref="ITriggerEnterHandler"/>, <see cref="ICollisionEnterHandler"/>).
/// </summary>
public abstract class Collider2D : Component
{
    [LayoutField] private bool _isTrigger;
    [LayoutField] private Vector2 _offset;
    [LayoutField] private float _friction = 0.4f;
    [LayoutField] private float _bounciness;

    private List<ShapePiece>? _pieces;

    // Kept by the physics world while the collider is enabled.
    internal int Id;
    internal BodyHandle? Host;
    internal BodyHandle? OwnStatic;
    internal readonly List<nint> Shapes = [];
    internal readonly List<bool> ShapeIsCircle = [];
    internal Matrix3x2 Fit;
    internal bool GeometryDirty = true;
    internal bool MaterialDirty = true;

    /// <summary>A trigger reports contacts but pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                MaterialDirty = true;
            }
        }
    }

    /// <summary>Where the shape sits in its object's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            Check(value.X, value.Y, nameof(Offset));
            _offset = value;
            GeometryChanged();
        }
    }

    public float Friction
    {
        get => _friction;
        set
        {
            Check(value, 0, nameof(Friction));
            _friction = MathF.Max(0, value);
            MaterialDirty = true;
        }
    }

    /// <summary>How much of the speed a contact gives back (0: none, 1: all).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            Check(value, 0, nameof(Bounciness));
            _bounciness = MathF.Max(0, value);
            MaterialDirty = true;
        }
    }

    /// <summary>The body this collider moves with: the nearest enabled one on its object or above it.</summary>
    public Body2D? AttachedBody
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Body2D>() is { IsActiveAndEnabled: true } body)
                {
                    return body;
                }
            }
            return null;
        }
    }

    /// <summary>
    /// Whether a world point lies inside the shape (its object's x-y plane; z is ignored). A
    /// disabled collider contains nothing.
    /// </summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        if (!IsActiveAndEnabled)
        {
            return false;
        }
        var m = Transform.LocalToWorld;
        var affine = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        if (!Matrix3x2.Invert(affine, out var inverse))
        {
            return false;
        }
        return ContainsLocal(Vector2.Transform(worldPoint, inverse) - _offset);
    }

    /// <summary>
    /// Whether a world point on the object's plane lies inside the shape, for a plane turned in
    /// space (an interface seen through a turned camera): the point is taken into the object's
    /// local space whole and tested there, its distance from the plane ignored.
    /// </summary>
    public bool OverlapPoint(Vector3 worldPoint)
    {
        if (!IsActiveAndEnabled || !Matrix4x4.Invert(Transform.LocalToWorld, out var inverse))
        {
            return false;
        }
        var local = Vector3.Transform(worldPoint, inverse);
        return ContainsLocal(new Vector2(local.X, local.Y) - _offset);
    }

    /// <summary>The point test in local space, relative to <see cref="Offset"/>.</summary>
    internal abstract bool ContainsLocal(Vector2 local);

    /// <summary>Adds the convex pieces of the shape, in local space, relative to <see cref="Offset"/>.</summary>
    internal abstract void BuildPieces(List<ShapePiece> pieces);

    /// <summary>The pieces in local space, offset included; built once per change of the shape.</summary>
    internal List<ShapePiece> LocalPieces()
    {
        if (_pieces is null)
        {
            var raw = new List<ShapePiece>();
            BuildPieces(raw);
            _pieces = new List<ShapePiece>(raw.Count);
            foreach (var p in raw)
            {
                if (p.IsCircle)
                {
                    _pieces.Add(ShapePiece.Circle(p.Center + _offset, p.Radius));
                }
                else
                {
                    var pts = new Vector2[p.Points!.Length];
                    for (var i = 0; i < pts.Length; i++)
                    {
                        pts[i] = p.Points[i] + _offset;
                    }
                    _pieces.Add(ShapePiece.Polygon(pts));
                }
            }
        }
        return _pieces;
    }

    /// <summary>The shape changed: the physics world rebuilds it at the next step.</summary>
    protected void GeometryChanged()
    {
        _pieces = null;
        GeometryDirty = true;
    }

    /// <summary>The physics engine stops the process on a NaN or an infinity: refuse them here.</summary>
    protected static void Check(float a, float b, string what)
    {
        if (!float.IsFinite(a) || !float.IsFinite(b))
        {
            throw new ArgumentException(what + " must be a finite number", what);
        }
    }

    protected override void OnEnabled() => PhysicsWorld2D.For(EngineRuntime.Current).Add(this);

    protected override void OnDisabled() => PhysicsWorld2D.Existing?.Remove(this);
}
