using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Physics2D.Native;

/// <summary>
/// The raw import layer of Chipmunk2D 7 (Debian <c>libchipmunk7</c>): blittable signatures only.
/// Pointers to spaces, bodies, shapes and arbiters are <see cref="nint"/>; <c>cpFloat</c> is double.
/// <para>
/// Imports marked <see cref="SuppressGCTransitionAttribute"/> only read or write a field: they never
/// call back. Space operations keep the normal transition, because stepping and removing shapes
/// call the collision handler, which is managed code.
/// </para>
/// The Debian build keeps Chipmunk's debug checks, which abort the process on a broken rule (a NaN
/// position, a dynamic body without mass, a shape added twice): the managed layer above never
/// passes such a value.
/// </summary>
internal static unsafe partial class Chipmunk
{
    /// <summary>The import name, resolved by <see cref="ChipmunkLibrary"/> (the Debian soname: the runtime package ships no unversioned link).</summary>
    public const string Lib = "libchipmunk.so.7";

    // ---- space ----
    [LibraryImport(Lib)] public static partial nint cpSpaceNew();
    [LibraryImport(Lib)] public static partial void cpSpaceFree(nint space);
    [LibraryImport(Lib)] public static partial void cpSpaceSetGravity(nint space, CpVect gravity);
    [LibraryImport(Lib)] public static partial CpVect cpSpaceGetGravity(nint space);
    [LibraryImport(Lib)] public static partial void cpSpaceSetIterations(nint space, int iterations);
    [LibraryImport(Lib)] public static partial void cpSpaceSetCollisionSlop(nint space, double slop);
    [LibraryImport(Lib)] public static partial void cpSpaceStep(nint space, double dt);
    [LibraryImport(Lib)] public static partial nint cpSpaceAddBody(nint space, nint body);
    [LibraryImport(Lib)] public static partial void cpSpaceRemoveBody(nint space, nint body);
    [LibraryImport(Lib)] public static partial nint cpSpaceAddShape(nint space, nint shape);
    [LibraryImport(Lib)] public static partial void cpSpaceRemoveShape(nint space, nint shape);
    [LibraryImport(Lib)] public static partial void cpSpaceReindexShapesForBody(nint space, nint body);
    [LibraryImport(Lib)] public static partial CpCollisionHandler* cpSpaceAddDefaultCollisionHandler(nint space);

    // ---- bodies ----
    [LibraryImport(Lib)] public static partial nint cpBodyNew(double mass, double moment);
    [LibraryImport(Lib)] public static partial nint cpBodyNewKinematic();
    [LibraryImport(Lib)] public static partial nint cpBodyNewStatic();
    [LibraryImport(Lib)] public static partial void cpBodyFree(nint body);
    [LibraryImport(Lib)] public static partial void cpBodySetMass(nint body, double mass);
    [LibraryImport(Lib)] public static partial void cpBodySetMoment(nint body, double moment);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double cpBodyGetMass(nint body);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int cpBodyGetType(nint body);
    [LibraryImport(Lib), SuppressGCTransition] public static partial CpVect cpBodyGetPosition(nint body);
    [LibraryImport(Lib)] public static partial void cpBodySetPosition(nint body, CpVect position);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double cpBodyGetAngle(nint body);
    [LibraryImport(Lib)] public static partial void cpBodySetAngle(nint body, double angle);
    [LibraryImport(Lib), SuppressGCTransition] public static partial CpVect cpBodyGetVelocity(nint body);
    [LibraryImport(Lib)] public static partial void cpBodySetVelocity(nint body, CpVect velocity);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double cpBodyGetAngularVelocity(nint body);
    [LibraryImport(Lib)] public static partial void cpBodySetAngularVelocity(nint body, double angularVelocity);
    [LibraryImport(Lib)] public static partial void cpBodySetForce(nint body, CpVect force);
    [LibraryImport(Lib), SuppressGCTransition] public static partial CpVect cpBodyGetForce(nint body);
    [LibraryImport(Lib)] public static partial void cpBodyApplyImpulseAtWorldPoint(nint body, CpVect impulse, CpVect point);
    [LibraryImport(Lib), SuppressGCTransition] public static partial CpVect cpBodyGetVelocityAtWorldPoint(nint body, CpVect point);

    // ---- shapes ----
    [LibraryImport(Lib)] public static partial nint cpCircleShapeNew(nint body, double radius, CpVect offset);
    [LibraryImport(Lib)] public static partial nint cpPolyShapeNew(nint body, int count, CpVect* verts, CpTransform transform, double radius);
    [LibraryImport(Lib)] public static partial void cpShapeFree(nint shape);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void cpShapeSetUserData(nint shape, nint userData);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nint cpShapeGetUserData(nint shape);
    [LibraryImport(Lib)] public static partial void cpShapeSetSensor(nint shape, byte sensor);
    [LibraryImport(Lib), SuppressGCTransition] public static partial byte cpShapeGetSensor(nint shape);
    [LibraryImport(Lib)] public static partial void cpShapeSetFriction(nint shape, double friction);
    [LibraryImport(Lib)] public static partial void cpShapeSetElasticity(nint shape, double elasticity);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nint cpShapeGetBody(nint shape);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int cpPolyShapeGetCount(nint shape);
    [LibraryImport(Lib), SuppressGCTransition] public static partial CpVect cpPolyShapeGetVert(nint shape, int index);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double cpCircleShapeGetRadius(nint shape);
    [LibraryImport(Lib), SuppressGCTransition] public static partial CpVect cpCircleShapeGetOffset(nint shape);

    // In-place changes (chipmunk_unsafe.h): the shape keeps its contacts, so a pair that goes on
    // touching is not reported again. A static body's shapes need a reindex afterwards.
    [LibraryImport(Lib)] public static partial void cpCircleShapeSetRadius(nint shape, double radius);
    [LibraryImport(Lib)] public static partial void cpCircleShapeSetOffset(nint shape, CpVect offset);
    [LibraryImport(Lib)] public static partial void cpPolyShapeSetVerts(nint shape, int count, CpVect* verts, CpTransform transform);

    // ---- arbiters (inside collision callbacks) ----
    [LibraryImport(Lib), SuppressGCTransition] public static partial void cpArbiterGetShapes(nint arbiter, nint* a, nint* b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void cpArbiterGetBodies(nint arbiter, nint* a, nint* b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial CpContactPointSet cpArbiterGetContactPointSet(nint arbiter);

    // ---- mass and area ----
    [LibraryImport(Lib), SuppressGCTransition] public static partial double cpMomentForCircle(double mass, double r1, double r2, CpVect offset);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double cpAreaForCircle(double r1, double r2);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double cpMomentForPoly(double mass, int count, CpVect* verts, CpVect offset, double radius);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double cpAreaForPoly(int count, CpVect* verts, double radius);

    /// <summary><c>CP_BODY_TYPE_DYNAMIC</c>, <c>_KINEMATIC</c>, <c>_STATIC</c>.</summary>
    public const int BodyTypeDynamic = 0;
    public const int BodyTypeKinematic = 1;
    public const int BodyTypeStatic = 2;

    /// <summary><c>CP_WILDCARD_COLLISION_TYPE</c>: the default handler's two types.</summary>
    public static readonly nuint WildcardCollisionType = nuint.MaxValue;
}
