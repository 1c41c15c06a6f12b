using System.Runtime.InteropServices;

namespace Physics.Bench;

/// <summary>
/// The same scene straight on Chipmunk through P/Invoke, with its default collision handler: what
/// the physics engine's own step costs, the baseline of the binding's cost.
/// </summary>
internal sealed unsafe partial class NativeScene : IDisposable
{
    private const string Lib = "libchipmunk.so.7";
    private readonly nint _space;
    private readonly List<nint> _bodies = [];
    private readonly List<nint> _shapes = [];

    [StructLayout(LayoutKind.Sequential)]
    private readonly struct Vect(double x, double y)
    {
        public readonly double X = x;
        public readonly double Y = y;
    }

    [StructLayout(LayoutKind.Sequential)]
    private readonly struct Transform2(double a, double b, double c, double d, double tx, double ty)
    {
        public readonly double A = a, B = b, C = c, D = d, Tx = tx, Ty = ty;
    }

    [LibraryImport(Lib)] private static partial nint cpSpaceNew();
    [LibraryImport(Lib)] private static partial void cpSpaceFree(nint space);
    [LibraryImport(Lib)] private static partial void cpSpaceSetGravity(nint space, Vect g);
    [LibraryImport(Lib)] private static partial void cpSpaceSetCollisionSlop(nint space, double slop);
    [LibraryImport(Lib)] private static partial void cpSpaceStep(nint space, double dt);
    [LibraryImport(Lib)] private static partial nint cpSpaceAddBody(nint space, nint body);
    [LibraryImport(Lib)] private static partial void cpSpaceRemoveBody(nint space, nint body);
    [LibraryImport(Lib)] private static partial nint cpSpaceAddShape(nint space, nint shape);
    [LibraryImport(Lib)] private static partial void cpSpaceRemoveShape(nint space, nint shape);
    [LibraryImport(Lib)] private static partial nint cpBodyNew(double m, double i);
    [LibraryImport(Lib)] private static partial nint cpBodyNewStatic();
    [LibraryImport(Lib)] private static partial void cpBodyFree(nint body);
    [LibraryImport(Lib)] private static partial void cpBodySetPosition(nint body, Vect p);
    [LibraryImport(Lib)] private static partial Vect cpBodyGetPosition(nint body);
    [LibraryImport(Lib)] private static partial nint cpCircleShapeNew(nint body, double r, Vect offset);
    [LibraryImport(Lib)] private static partial nint cpPolyShapeNew(nint body, int count, Vect* verts, Transform2 t, double r);
    [LibraryImport(Lib)] private static partial void cpShapeFree(nint shape);
    [LibraryImport(Lib)] private static partial void cpShapeSetFriction(nint shape, double f);
    [LibraryImport(Lib)] private static partial double cpMomentForCircle(double m, double r1, double r2, Vect offset);

    public NativeScene()
    {
        _space = cpSpaceNew();
        cpSpaceSetGravity(_space, new Vect(0, Scene.Gravity));
        cpSpaceSetCollisionSlop(_space, Scene.Slop);
        var floor = cpBodyNewStatic();
        cpSpaceAddBody(_space, floor);
        _bodies.Add(floor);
        cpBodySetPosition(floor, new Vect(0, -0.5));
        var h = Scene.FloorWidth / 2;
        var verts = stackalloc Vect[] { new(-h, -0.5), new(h, -0.5), new(h, 0.5), new(-h, 0.5) };
        AddShape(cpPolyShapeNew(floor, 4, verts, new Transform2(1, 0, 0, 1, 0, 0), 0));
        for (var i = 0; i < Scene.Circles; i++)
        {
            var body = cpBodyNew(1, cpMomentForCircle(1, 0, Scene.Radius, default));
            cpSpaceAddBody(_space, body);
            _bodies.Add(body);
            var (x, y) = Scene.Start(i);
            cpBodySetPosition(body, new Vect(x, y));
            AddShape(cpCircleShapeNew(body, Scene.Radius, default));
        }
    }

    private void AddShape(nint shape)
    {
        cpShapeSetFriction(shape, Scene.Friction);
        cpSpaceAddShape(_space, shape);
        _shapes.Add(shape);
    }

    public void Step() => cpSpaceStep(_space, Scene.Step);

    /// <summary>Where the last circle is (the two sides must simulate the same thing).</summary>
    public (double X, double Y) LastCircle
    {
        get
        {
            var p = cpBodyGetPosition(_bodies[^1]);
            return (p.X, p.Y);
        }
    }

    public void Dispose()
    {
        foreach (var s in _shapes)
        {
            cpSpaceRemoveShape(_space, s);
            cpShapeFree(s);
        }
        foreach (var b in _bodies)
        {
            cpSpaceRemoveBody(_space, b);
            cpBodyFree(b);
        }
        cpSpaceFree(_space);
    }
}
