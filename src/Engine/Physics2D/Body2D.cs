using System.Numerics;
using Engine.Core;
using Engine.Physics2D.Native;
using Engine.Runtime;

namespace Engine.Physics2D;

/// <summary>
/// Makes its object (and the colliders on it and below it) a 2D body. A dynamic body falls under
/// <see cref="Physics2DSettings.Gravity"/> and is pushed by contacts: after each physics step its
/// transform takes the simulated position and angle. Moving the transform from a script places
/// the body there at the next step (keeping its velocity). The body turns about its object's origin.
/// </summary>
public sealed class Body2D : Component
{
    [LayoutField] private BodyKind _kind = BodyKind.Dynamic;
    [LayoutField] private float _mass = 1f;
    [LayoutField] private float _gravityScale = 1f;
    [LayoutField] private bool _fixedRotation;
    [LayoutField] private Vector2 _velocity;
    [LayoutField] private float _angularVelocity;

    internal BodyHandle? Handle;

    public BodyKind Kind
    {
        get => _kind;
        set
        {
            if (_kind == value)
            {
                return;
            }
            _kind = value;
            if (Handle is not null)
            {
                // A native body cannot change its type safely while it carries shapes: make it anew.
                var world = PhysicsWorld2D.Existing!;
                var velocity = Velocity;
                world.RemoveBody(this);
                _velocity = velocity;
                world.AddBody(this);
            }
        }
    }

    /// <summary>Mass of a dynamic body (positive); spread over its colliders by area for turning.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(Mass), "mass must be a positive finite number");
            }
            _mass = value;
            Handle?.MassDirty = true;
        }
    }

    /// <summary>How strongly gravity pulls this body (1: fully, 0: not at all).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            if (!float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(GravityScale), "gravity scale must be a finite number");
            }
            _gravityScale = value;
        }
    }

    /// <summary>A body that never turns (contacts push it but do not spin it).</summary>
    public bool FixedRotation
    {
        get => _fixedRotation;
        set
        {
            _fixedRotation = value;
            Handle?.MassDirty = true;
        }
    }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity
    {
        get => Handle is { } h ? Chipmunk.cpBodyGetVelocity(h.Native).ToVector2() : _velocity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                throw new ArgumentException("velocity must be finite", nameof(Velocity));
            }
            _velocity = value;
            if (Handle is { Kind: not BodyKind.Static } h)
            {
                Chipmunk.cpBodySetVelocity(h.Native, CpVect.Of(value));
            }
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Handle is { } h ? (float)(Chipmunk.cpBodyGetAngularVelocity(h.Native) * (180.0 / Math.PI)) : _angularVelocity;
        set
        {
            if (!float.IsFinite(value))
            {
                throw new ArgumentException("angular velocity must be finite", nameof(AngularVelocity));
            }
            _angularVelocity = value;
            if (Handle is { Kind: not BodyKind.Static } h && !_fixedRotation)
            {
                Chipmunk.cpBodySetAngularVelocity(h.Native, value * (Math.PI / 180.0));
            }
        }
    }

    /// <summary>The body's position in the world as the simulation has it (its transform's, before the first step).</summary>
    public Vector2 Position
    {
        get
        {
            if (Handle is { } h)
            {
                return Chipmunk.cpBodyGetPosition(h.Native).ToVector2();
            }
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Pushes a dynamic body during the next physics step (forces last one step).</summary>
    public void AddForce(Vector2 force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y))
        {
            throw new ArgumentException("force must be finite", nameof(force));
        }
        if (Handle is { Kind: BodyKind.Dynamic } h)
        {
            var f = Chipmunk.cpBodyGetForce(h.Native);
            Chipmunk.cpBodySetForce(h.Native, new CpVect(f.X + force.X, f.Y + force.Y));
        }
    }

    /// <summary>Changes a dynamic body's velocity at once by impulse / mass.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (!float.IsFinite(impulse.X) || !float.IsFinite(impulse.Y))
        {
            throw new ArgumentException("impulse must be finite", nameof(impulse));
        }
        if (Handle is { Kind: BodyKind.Dynamic } h)
        {
            Chipmunk.cpBodyApplyImpulseAtWorldPoint(h.Native, CpVect.Of(impulse), Chipmunk.cpBodyGetPosition(h.Native));
        }
    }

    /// <summary>The values a new native body starts with.</summary>
    internal float SafeMass => float.IsFinite(_mass) && _mass > 0 ? _mass : 1f;

    internal Vector2 StartVelocity => float.IsFinite(_velocity.X) && float.IsFinite(_velocity.Y) ? _velocity : Vector2.Zero;

    internal float StartAngularVelocity => float.IsFinite(_angularVelocity) ? _angularVelocity : 0f;

    internal float SafeGravityScale => float.IsFinite(_gravityScale) ? _gravityScale : 1f;

    protected override void OnEnabled() => PhysicsWorld2D.For(EngineRuntime.Current).AddBody(this);

    protected override void OnDisabled()
    {
        if (Handle is not null)
        {
            // Keep the velocity, so a body switched off and on again moves on.
            _velocity = Velocity;
            _angularVelocity = AngularVelocity;
        }
        PhysicsWorld2D.Existing?.RemoveBody(this);
    }
}
