using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Physics2D.Native;
using Engine.Runtime;

namespace Engine.Physics2D;

/// <summary>
/// The Chipmunk space of one engine run. Each physics step, after the components' own physics
/// step: bodies moved by scripts are placed anew, colliders are fitted to their transforms, the
/// space steps by the fixed delta, moving bodies write their pose back to their transforms, and
/// the contacts that began are delivered. Chipmunk's begin and separate callbacks only note pairs;
/// nothing managed runs inside the native step, so no handler can change the space while it is locked.
/// </summary>
internal sealed unsafe class PhysicsWorld2D
{
    private const double CollisionSlop = 0.01;

    private static PhysicsWorld2D? _current;

    private readonly EngineRuntime _runtime;
    private readonly Dictionary<int, Collider2D> _byId = [];
    private readonly List<Collider2D> _colliders = [];
    private readonly List<BodyHandle> _bodies = [];
    private readonly Dictionary<long, int> _touching = [];
    private List<PendingContact> _pending = [];
    private List<PendingContact> _delivering = [];
    private readonly List<Component> _receivers = [];
    private CpVect[] _verts = new CpVect[16];
    private GCHandle _self;
    private nint _space;
    private int _nextId = 1;

    private PhysicsWorld2D(EngineRuntime runtime)
    {
        _runtime = runtime;
        _space = Chipmunk.cpSpaceNew();
        Chipmunk.cpSpaceSetCollisionSlop(_space, CollisionSlop);
        _self = GCHandle.Alloc(this);
        var handler = Chipmunk.cpSpaceAddDefaultCollisionHandler(_space);
        handler->BeginFunc = &OnBegin;
        handler->SeparateFunc = &OnSeparate;
        handler->UserData = GCHandle.ToIntPtr(_self);
        ApplyGravity();
        runtime.AfterPhysicsStep += Step;
    }

    /// <summary>The world of the running engine, if one was made.</summary>
    public static PhysicsWorld2D? Existing => _current is { } w && ReferenceEquals(w._runtime, EngineRuntime.CurrentOrNull) ? w : null;

    /// <summary>The world of this engine run, made on first use (a world of an earlier run is freed).</summary>
    public static PhysicsWorld2D For(EngineRuntime runtime)
    {
        if (_current is { } w && ReferenceEquals(w._runtime, runtime))
        {
            return w;
        }
        _current?.Free();
        _current = new PhysicsWorld2D(runtime);
        return _current;
    }

    public void ApplyGravity() => Chipmunk.cpSpaceSetGravity(_space, CpVect.Of(Physics2DSettings.Gravity));

    // ---- membership -------------------------------------------------------------------------

    public void Add(Collider2D c)
    {
        c.Id = _nextId++;
        c.GeometryDirty = true;
        c.MaterialDirty = true;
        _byId[c.Id] = c;
        _colliders.Add(c);
    }

    public void Remove(Collider2D c)
    {
        if (c.Id == 0)
        {
            return;
        }
        Detach(c);
        FreeOwnStatic(c);
        _byId.Remove(c.Id);
        _colliders.Remove(c);
        c.Id = 0;
    }

    public void AddBody(Body2D b)
    {
        var kind = b.Kind;
        var native = kind switch
        {
            BodyKind.Dynamic => Chipmunk.cpBodyNew(b.SafeMass, 1.0),
            BodyKind.Kinematic => Chipmunk.cpBodyNewKinematic(),
            _ => Chipmunk.cpBodyNewStatic(),
        };
        var h = new BodyHandle(native, kind, b, b.Transform);
        InitialPose(h);
        Chipmunk.cpBodySetPosition(native, CpVect.Of(h.Position));
        Chipmunk.cpBodySetAngle(native, h.Angle);
        if (kind != BodyKind.Static)
        {
            Chipmunk.cpBodySetVelocity(native, CpVect.Of(b.StartVelocity));
            if (!b.FixedRotation)
            {
                Chipmunk.cpBodySetAngularVelocity(native, b.StartAngularVelocity * (Math.PI / 180.0));
            }
        }
        Chipmunk.cpSpaceAddBody(_space, native);
        b.Handle = h;
        _bodies.Add(h);
    }

    public void RemoveBody(Body2D b)
    {
        if (b.Handle is not { } h)
        {
            return;
        }
        // Its colliders leave with it; at the next step they find their new body (or stand fixed).
        foreach (var c in h.Colliders.ToArray())
        {
            Detach(c);
        }
        Chipmunk.cpSpaceRemoveBody(_space, h.Native);
        Chipmunk.cpBodyFree(h.Native);
        h.Native = 0;
        _bodies.Remove(h);
        b.Handle = null;
    }

    // ---- the step ---------------------------------------------------------------------------

    /// <summary>One physics step of the fixed delta.</summary>
    public void Step()
    {
        if (_colliders.Count == 0 && _bodies.Count == 0)
        {
            return;
        }
        foreach (var h in _bodies)
        {
            SyncPose(h);
        }
        foreach (var c in _colliders)
        {
            SyncCollider(c);
        }
        var gravity = Physics2DSettings.Gravity;
        foreach (var h in _bodies)
        {
            if (h.Kind != BodyKind.Dynamic)
            {
                continue;
            }
            if (h.MassDirty)
            {
                UpdateMass(h);
            }
            var scale = h.Owner!.SafeGravityScale;
            if (scale != 1f)
            {
                // Chipmunk has one gravity for the space: the difference is a force for this step.
                var f = Chipmunk.cpBodyGetForce(h.Native);
                var m = h.Owner.SafeMass * (scale - 1f);
                Chipmunk.cpBodySetForce(h.Native, new CpVect(f.X + gravity.X * m, f.Y + gravity.Y * m));
            }
        }
        Chipmunk.cpSpaceStep(_space, _runtime.FixedDeltaTime);
        foreach (var h in _bodies)
        {
            if (h.Kind != BodyKind.Static)
            {
                WriteBack(h);
            }
        }
        Deliver();
    }

    /// <summary>
    /// Places the native body where its transform is, when that differs from the pose last
    /// exchanged with it (a script moved the object, or its parent moved).
    /// </summary>
    private void SyncPose(BodyHandle h)
    {
        var t = h.Transform;
        Vector2 pos;
        float angle;
        if (t.Parent is null)
        {
            // A root object: its own fields say whether anything moved it, without a matrix.
            var lp = t.LocalPosition;
            var lr = t.LocalRotation;
            if (h.HasSnapshot && lp == h.SnapshotPosition && lr == h.SnapshotRotation)
            {
                return;
            }
            pos = new Vector2(lp.X, lp.Y);
            angle = t.LocalAngle * (MathF.PI / 180f);
        }
        else
        {
            var m = t.LocalToWorld;
            pos = new Vector2(m.M41, m.M42);
            angle = MathF.Atan2(m.M12, m.M11);
        }
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(angle))
        {
            if (!h.WarnedBadPose)
            {
                h.WarnedBadPose = true;
                Log.Error("2D physics: '" + t.SceneObject.Name + "' has a position or rotation that is not a number; its body stays where it was");
            }
            return;
        }
        TakeSnapshot(h);
        if (pos == h.Position && angle == h.Angle)
        {
            return;
        }
        h.Position = pos;
        h.Angle = angle;
        Chipmunk.cpBodySetPosition(h.Native, CpVect.Of(pos));
        if (h.Owner is not { FixedRotation: true } || h.Kind == BodyKind.Static)
        {
            Chipmunk.cpBodySetAngle(h.Native, angle);
        }
        if (h.Kind == BodyKind.Static && h.Colliders.Count > 0)
        {
            Chipmunk.cpSpaceReindexShapesForBody(_space, h.Native);
        }
    }

    /// <summary>The pose of a transform now, for a new native body.</summary>
    private static void InitialPose(BodyHandle h)
    {
        var m = h.Transform.LocalToWorld;
        var pos = new Vector2(m.M41, m.M42);
        var angle = MathF.Atan2(m.M12, m.M11);
        if (float.IsFinite(pos.X) && float.IsFinite(pos.Y) && float.IsFinite(angle))
        {
            h.Position = pos;
            h.Angle = angle;
        }
        TakeSnapshot(h);
    }

    private static void TakeSnapshot(BodyHandle h)
    {
        var t = h.Transform;
        h.HasSnapshot = t.Parent is null;
        if (h.HasSnapshot)
        {
            h.SnapshotPosition = t.LocalPosition;
            h.SnapshotRotation = t.LocalRotation;
        }
    }

    private void WriteBack(BodyHandle h)
    {
        var p = Chipmunk.cpBodyGetPosition(h.Native);
        var pos = new Vector2((float)p.X, (float)p.Y);
        var turn = h.Owner is not { FixedRotation: true };
        var angle = turn ? (float)Chipmunk.cpBodyGetAngle(h.Native) : h.Angle;
        if (pos == h.Position && angle == h.Angle)
        {
            return;
        }
        var t = h.Transform;
        if (t.Parent is null)
        {
            t.LocalPosition = new Vector3(pos, t.LocalPosition.Z);
            if (turn)
            {
                t.LocalAngle = angle * (180f / MathF.PI);
            }
            h.Position = pos;
            h.Angle = angle;
            TakeSnapshot(h);
            return;
        }
        t.Position = new Vector3(pos, t.Position.Z);
        if (turn)
        {
            var pm = t.Parent.LocalToWorld;
            t.LocalAngle = (angle - MathF.Atan2(pm.M12, pm.M11)) * (180f / MathF.PI);
        }
        // Remember what the transform now says (a parent's matrix rounds), so only a script's move counts as one.
        var m = t.LocalToWorld;
        h.Position = new Vector2(m.M41, m.M42);
        h.Angle = MathF.Atan2(m.M12, m.M11);
    }

    private void SyncCollider(Collider2D c)
    {
        // A live body on the collider's own object is the nearest one: no need to walk up.
        var owner = c.Host?.Owner is { Handle: not null } held && ReferenceEquals(held.SceneObject, c.SceneObject) && held.IsActiveAndEnabled
            ? held
            : c.AttachedBody;
        BodyHandle host;
        if (owner?.Handle is { } bodyHandle)
        {
            host = bodyHandle;
            if (c.OwnStatic is not null)
            {
                Detach(c);
                FreeOwnStatic(c);
            }
        }
        else
        {
            if (c.OwnStatic is null)
            {
                var native = Chipmunk.cpBodyNewStatic();
                c.OwnStatic = new BodyHandle(native, BodyKind.Static, null, c.Transform);
                InitialPose(c.OwnStatic);
                Chipmunk.cpBodySetPosition(native, CpVect.Of(c.OwnStatic.Position));
                Chipmunk.cpBodySetAngle(native, c.OwnStatic.Angle);
                Chipmunk.cpSpaceAddBody(_space, native);
            }
            host = c.OwnStatic;
            SyncPose(host);
        }
        if (!ReferenceEquals(host, c.Host))
        {
            Detach(c);
            c.Host = host;
            host.Colliders.Add(c);
            c.GeometryDirty = true;
        }
        Matrix3x2 fit;
        if (ReferenceEquals(host.Transform, c.Transform) && c.Transform.Parent is null)
        {
            // A root object's collider on its own body: only the object's scale lies between them.
            // Exact, so a turning body never looks rescaled.
            var scale = c.Transform.LocalScale;
            fit = Matrix3x2.CreateScale(scale.X, scale.Y);
        }
        else
        {
            var m = c.Transform.LocalToWorld;
            var world = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
            Matrix3x2.Invert(host.Rigid, out var toBody);
            fit = world * toBody;
        }
        if (c.GeometryDirty || !Close(fit, c.Fit))
        {
            Rebuild(c, host, fit);
        }
        if (c.MaterialDirty)
        {
            c.MaterialDirty = false;
            foreach (var s in c.Shapes)
            {
                ApplyMaterial(c, s);
            }
        }
    }

    /// <summary>Float noise from turning a body must not rebuild its shapes every step.</summary>
    private static bool Close(in Matrix3x2 a, in Matrix3x2 b)
    {
        static bool Near(float x, float y) => MathF.Abs(x - y) <= 1e-5f * (1f + MathF.Abs(x) + MathF.Abs(y));
        return Near(a.M11, b.M11) && Near(a.M12, b.M12) && Near(a.M21, b.M21) && Near(a.M22, b.M22) && Near(a.M31, b.M31) && Near(a.M32, b.M32);
    }

    /// <summary>
    /// Fits the native shapes to the collider's pieces in body space. When the pieces keep their
    /// number and kinds the shapes change in place, so a pair that goes on touching is not reported
    /// as a new contact.
    /// </summary>
    private void Rebuild(Collider2D c, BodyHandle host, in Matrix3x2 fit)
    {
        c.Fit = fit;
        var pieces = c.LocalPieces();
        var scale = MathF.Max(MathF.Sqrt(fit.M11 * fit.M11 + fit.M12 * fit.M12), MathF.Sqrt(fit.M21 * fit.M21 + fit.M22 * fit.M22));
        var same = pieces.Count == c.Shapes.Count;
        for (var i = 0; same && i < pieces.Count; i++)
        {
            same = pieces[i].IsCircle == c.ShapeIsCircle[i];
        }
        if (!same)
        {
            Detach(c);
            c.Host = host;
            host.Colliders.Add(c);
        }
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            nint shape;
            if (piece.IsCircle)
            {
                var center = Vector2.Transform(piece.Center, fit);
                var radius = piece.Radius * scale;
                if (!float.IsFinite(center.X) || !float.IsFinite(center.Y) || !float.IsFinite(radius))
                {
                    center = Vector2.Zero;
                    radius = 0;
                }
                if (same)
                {
                    Chipmunk.cpCircleShapeSetRadius(c.Shapes[i], radius);
                    Chipmunk.cpCircleShapeSetOffset(c.Shapes[i], CpVect.Of(center));
                    continue;
                }
                shape = Chipmunk.cpCircleShapeNew(host.Native, radius, CpVect.Of(center));
            }
            else
            {
                var pts = piece.Points!;
                var n = pts.Length;
                if (n > _verts.Length)
                {
                    _verts = new CpVect[Math.Max(n, _verts.Length * 2)];
                }
                for (var k = 0; k < n; k++)
                {
                    var v = Vector2.Transform(pts[k], fit);
                    _verts[k] = float.IsFinite(v.X) && float.IsFinite(v.Y) ? CpVect.Of(v) : default;
                }
                fixed (CpVect* vp = _verts)
                {
                    if (same)
                    {
                        Chipmunk.cpPolyShapeSetVerts(c.Shapes[i], n, vp, CpTransform.Identity);
                        continue;
                    }
                    shape = Chipmunk.cpPolyShapeNew(host.Native, n, vp, CpTransform.Identity, 0);
                }
            }
            Chipmunk.cpShapeSetUserData(shape, c.Id);
            ApplyMaterial(c, shape);
            Chipmunk.cpSpaceAddShape(_space, shape);
            c.Shapes.Add(shape);
            c.ShapeIsCircle.Add(piece.IsCircle);
        }
        if (host.Kind == BodyKind.Static && same && c.Shapes.Count > 0)
        {
            Chipmunk.cpSpaceReindexShapesForBody(_space, host.Native);
        }
        host.MassDirty = true;
        c.GeometryDirty = false;
    }

    private static void ApplyMaterial(Collider2D c, nint shape)
    {
        Chipmunk.cpShapeSetSensor(shape, c.IsTrigger ? (byte)1 : (byte)0);
        Chipmunk.cpShapeSetFriction(shape, float.IsFinite(c.Friction) ? c.Friction : 0.4);
        Chipmunk.cpShapeSetElasticity(shape, float.IsFinite(c.Bounciness) ? c.Bounciness : 0);
    }

    /// <summary>Takes a collider's shapes out of the space (Chipmunk reports its touching pairs as separated).</summary>
    private void Detach(Collider2D c)
    {
        foreach (var s in c.Shapes)
        {
            Chipmunk.cpSpaceRemoveShape(_space, s);
            Chipmunk.cpShapeFree(s);
        }
        c.Shapes.Clear();
        c.ShapeIsCircle.Clear();
        if (c.Host is { } host)
        {
            host.Colliders.Remove(c);
            host.MassDirty = true;
            c.Host = null;
        }
        c.GeometryDirty = true;
    }

    private void FreeOwnStatic(Collider2D c)
    {
        if (c.OwnStatic is not { } own)
        {
            return;
        }
        Chipmunk.cpSpaceRemoveBody(_space, own.Native);
        Chipmunk.cpBodyFree(own.Native);
        own.Native = 0;
        c.OwnStatic = null;
    }

    /// <summary>
    /// Mass is the body's; the moment about its origin comes from its shapes, each carrying a share
    /// of the mass by area. Chipmunk refuses to step a dynamic body whose mass or moment is not positive.
    /// </summary>
    private void UpdateMass(BodyHandle h)
    {
        h.MassDirty = false;
        var owner = h.Owner!;
        var mass = (double)owner.SafeMass;
        double moment;
        if (owner.FixedRotation)
        {
            moment = double.PositiveInfinity;
        }
        else
        {
            var total = 0.0;
            foreach (var c in h.Colliders)
            {
                for (var i = 0; i < c.Shapes.Count; i++)
                {
                    total += ShapeArea(c.Shapes[i], c.ShapeIsCircle[i]);
                }
            }
            moment = 0;
            if (total > 0 && double.IsFinite(total))
            {
                foreach (var c in h.Colliders)
                {
                    for (var i = 0; i < c.Shapes.Count; i++)
                    {
                        var share = mass * ShapeArea(c.Shapes[i], c.ShapeIsCircle[i]) / total;
                        var part = ShapeMoment(c.Shapes[i], c.ShapeIsCircle[i], share);
                        if (double.IsFinite(part) && part > 0)
                        {
                            moment += part;
                        }
                    }
                }
            }
            if (!(moment > 0) || !double.IsFinite(moment))
            {
                moment = mass * 0.5;
            }
        }
        Chipmunk.cpBodySetMass(h.Native, mass);
        Chipmunk.cpBodySetMoment(h.Native, moment);
    }

    private double ShapeArea(nint shape, bool circle)
    {
        if (circle)
        {
            return Chipmunk.cpAreaForCircle(0, Chipmunk.cpCircleShapeGetRadius(shape));
        }
        var n = FillVerts(shape);
        fixed (CpVect* vp = _verts)
        {
            return Math.Abs(Chipmunk.cpAreaForPoly(n, vp, 0));
        }
    }

    private double ShapeMoment(nint shape, bool circle, double mass)
    {
        if (circle)
        {
            return Chipmunk.cpMomentForCircle(mass, 0, Chipmunk.cpCircleShapeGetRadius(shape), Chipmunk.cpCircleShapeGetOffset(shape));
        }
        var n = FillVerts(shape);
        fixed (CpVect* vp = _verts)
        {
            return Math.Abs(Chipmunk.cpMomentForPoly(mass, n, vp, default, 0));
        }
    }

    private int FillVerts(nint shape)
    {
        var n = Chipmunk.cpPolyShapeGetCount(shape);
        if (n > _verts.Length)
        {
            _verts = new CpVect[n];
        }
        for (var i = 0; i < n; i++)
        {
            _verts[i] = Chipmunk.cpPolyShapeGetVert(shape, i);
        }
        return n;
    }

    // ---- contacts ---------------------------------------------------------------------------

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static byte OnBegin(nint arbiter, nint space, nint data)
    {
        try
        {
            if (GCHandle.FromIntPtr(data).Target is PhysicsWorld2D world)
            {
                world.Began(arbiter);
            }
        }
        catch (Exception ex)
        {
            // Nothing may unwind through the native step.
            Log.Exception(ex);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnSeparate(nint arbiter, nint space, nint data)
    {
        try
        {
            if (GCHandle.FromIntPtr(data).Target is PhysicsWorld2D world)
            {
                world.Separated(arbiter);
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private void Began(nint arbiter)
    {
        nint a, b;
        Chipmunk.cpArbiterGetShapes(arbiter, &a, &b);
        var ida = (int)Chipmunk.cpShapeGetUserData(a);
        var idb = (int)Chipmunk.cpShapeGetUserData(b);
        if (ida == idb)
        {
            return;
        }
        var key = PairKey(ida, idb);
        ref var count = ref CollectionsMarshal.GetValueRefOrAddDefault(_touching, key, out _);
        if (count++ > 0)
        {
            // Another piece of the same two colliders: the pair is already in contact.
            return;
        }
        nint ba, bb;
        Chipmunk.cpArbiterGetBodies(arbiter, &ba, &bb);
        var set = Chipmunk.cpArbiterGetContactPointSet(arbiter);
        var at = set.Count > 0 ? set.Point0.PointA : Chipmunk.cpBodyGetPosition(ba);
        _pending.Add(new PendingContact(
            ida, idb,
            Chipmunk.cpShapeGetSensor(a) != 0 || Chipmunk.cpShapeGetSensor(b) != 0,
            set,
            Chipmunk.cpBodyGetVelocityAtWorldPoint(ba, at),
            Chipmunk.cpBodyGetVelocityAtWorldPoint(bb, at)));
    }

    private void Separated(nint arbiter)
    {
        nint a, b;
        Chipmunk.cpArbiterGetShapes(arbiter, &a, &b);
        var key = PairKey((int)Chipmunk.cpShapeGetUserData(a), (int)Chipmunk.cpShapeGetUserData(b));
        if (_touching.TryGetValue(key, out var count))
        {
            if (count <= 1)
            {
                _touching.Remove(key);
            }
            else
            {
                _touching[key] = count - 1;
            }
        }
    }

    private void Deliver()
    {
        if (_pending.Count == 0)
        {
            return;
        }
        (_pending, _delivering) = (_delivering, _pending);
        try
        {
            foreach (var e in _delivering)
            {
                if (!_byId.TryGetValue(e.IdA, out var a) || !_byId.TryGetValue(e.IdB, out var b))
                {
                    continue;
                }
                Send(a, b, e, sideA: true);
                if (b.Id == e.IdB)
                {
                    Send(b, a, e, sideA: false);
                }
            }
        }
        finally
        {
            _delivering.Clear();
        }
    }

    private static ContactPoint2D[] Contacts(in CpContactPointSet set, Vector2 normal)
    {
        var n = Math.Clamp(set.Count, 0, CpContactPointSet.MaxPoints);
        var list = new ContactPoint2D[n];
        for (var i = 0; i < n; i++)
        {
            var p = set[i];
            var mid = new Vector2((float)((p.PointA.X + p.PointB.X) * 0.5), (float)((p.PointA.Y + p.PointB.Y) * 0.5));
            list[i] = new ContactPoint2D(mid, normal, (float)p.Distance);
        }
        return list;
    }

    /// <summary>
    /// Hands one side of a contact to the handlers on the receiving collider's object and, when the
    /// collider belongs to a body on another object, on that object too. The collision data is
    /// made only when someone listens (contacts nobody hears cost no allocation).
    /// </summary>
    private void Send(Collider2D own, Collider2D other, in PendingContact e, bool sideA)
    {
        if (!own.IsActiveAndEnabled)
        {
            return;
        }
        // Not re-entrant: a handler cannot step the world, so one list serves every call.
        _receivers.Clear();
        Collect(own.SceneObject, e.Trigger);
        if (own.Host?.Owner is { } body && !ReferenceEquals(body.SceneObject, own.SceneObject))
        {
            Collect(body.SceneObject, e.Trigger);
        }
        if (_receivers.Count == 0)
        {
            return;
        }
        Collision2D? collision = null;
        if (!e.Trigger)
        {
            var n = e.Set.Normal.ToVector2();
            collision = sideA
                ? new Collision2D(own, other, Contacts(e.Set, -n), (e.VelocityB - e.VelocityA).ToVector2())
                : new Collision2D(own, other, Contacts(e.Set, n), (e.VelocityA - e.VelocityB).ToVector2());
        }
        for (var i = 0; i < _receivers.Count; i++)
        {
            var r = _receivers[i];
            if (!r.IsActiveAndEnabled || r.IsDestroyed)
            {
                continue;
            }
            try
            {
                if (collision is null)
                {
                    ((ITriggerEnterHandler)r).OnTriggerEnter(other);
                }
                else
                {
                    ((ICollisionEnterHandler)r).OnCollisionEnter(collision);
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        _receivers.Clear();
    }

    private void Collect(SceneObject obj, bool trigger)
    {
        var list = obj.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (trigger ? c is ITriggerEnterHandler : c is ICollisionEnterHandler)
            {
                _receivers.Add(c);
            }
        }
    }

    /// <summary>Frees the native space (its engine run has ended).</summary>
    private void Free()
    {
        foreach (var c in _colliders.ToArray())
        {
            Remove(c);
        }
        foreach (var h in _bodies.ToArray())
        {
            if (h.Owner is { } owner)
            {
                RemoveBody(owner);
            }
        }
        _runtime.AfterPhysicsStep -= Step;
        Chipmunk.cpSpaceFree(_space);
        _space = 0;
        _self.Free();
    }

    private readonly record struct PendingContact(int IdA, int IdB, bool Trigger, CpContactPointSet Set, CpVect VelocityA, CpVect VelocityB);
}
