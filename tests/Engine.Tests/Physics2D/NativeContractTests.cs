using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Physics2D.Native;

namespace Engine.Tests.Physics2D;

/// <summary>
/// The structs passed to Chipmunk must match its C layout (cpFloat is double in the Debian build).
/// The expected sizes and offsets were printed by a C program compiled against the library's headers;
/// the round trips check the same layouts against what the library itself writes.
/// </summary>
public sealed unsafe class NativeContractTests
{
    public static TheoryData<string, int, string> Layouts => new()
    {
        // struct, size, "field@offset ..."
        { nameof(CpVect), 16, "X@0 Y@8" },
        { nameof(CpTransform), 48, "A@0 B@8 C@16 D@24 Tx@32 Ty@40" },
        { nameof(CpContactPoint), 40, "PointA@0 PointB@16 Distance@32" },
        { nameof(CpContactPointSet), 104, "Count@0 Normal@8 Point0@24 Point1@64" },
        { nameof(CpCollisionHandler), 56, "TypeA@0 TypeB@8 BeginFunc@16 PreSolveFunc@24 PostSolveFunc@32 SeparateFunc@40 UserData@48" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Each_native_struct_has_the_C_size_and_field_offsets(string name, int size, string fields)
    {
        var type = typeof(CpVect).Assembly.GetType("Engine.Physics2D.Native." + name)!;
        Assert.Equal(size, Marshal.SizeOf(type));
        Assert.Equal(size, (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(type).Invoke(null, null)!);
        foreach (var f in fields.Split(' '))
        {
            var (field, offset) = (f.Split('@')[0], int.Parse(f.Split('@')[1]));
            Assert.Equal(offset, (int)Marshal.OffsetOf(type, field));
        }
    }

    [Fact]
    public void Values_cross_the_boundary_as_the_library_reads_and_writes_them()
    {
        // cpFloat is double: an area that came back as a float in the wrong register would not be pi.
        Assert.Equal(Math.PI, Chipmunk.cpAreaForCircle(0, 1), 12);

        var body = Chipmunk.cpBodyNewStatic();
        try
        {
            Chipmunk.cpBodySetPosition(body, new CpVect(1.25, -3.5));
            var p = Chipmunk.cpBodyGetPosition(body);
            Assert.Equal((1.25, -3.5), (p.X, p.Y));

            // A transform passed by value moves the polygon: tx and ty sit where the library reads them.
            var verts = stackalloc CpVect[] { new(0, 0), new(1, 0), new(0, 1) };
            var shape = Chipmunk.cpPolyShapeNew(body, 3, verts, new CpTransform(2, 0, 0, 2, 10, 20), 0);
            try
            {
                var seen = Enumerable.Range(0, Chipmunk.cpPolyShapeGetCount(shape))
                    .Select(i => Chipmunk.cpPolyShapeGetVert(shape, i)).Select(v => (v.X, v.Y)).OrderBy(v => v).ToArray();
                Assert.Equal([(10.0, 20.0), (10.0, 22.0), (12.0, 20.0)], seen);
            }
            finally
            {
                Chipmunk.cpShapeFree(shape);
            }
        }
        finally
        {
            Chipmunk.cpBodyFree(body);
        }
    }

    private static CpContactPointSet _seenSet;
    private static int _begins;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static byte Begin(nint arbiter, nint space, nint data)
    {
        _begins++;
        _seenSet = Chipmunk.cpArbiterGetContactPointSet(arbiter);
        return (byte)(data == 42 ? 1 : 0);
    }

    [Fact]
    public void The_default_handler_and_a_contact_set_read_as_the_library_fills_them()
    {
        var space = Chipmunk.cpSpaceNew();
        var bodies = new List<nint>();
        var shapes = new List<nint>();
        try
        {
            var handler = Chipmunk.cpSpaceAddDefaultCollisionHandler(space);
            Assert.Equal(Chipmunk.WildcardCollisionType, handler->TypeA);
            Assert.Equal(Chipmunk.WildcardCollisionType, handler->TypeB);
            Assert.NotEqual(0, handler->PreSolveFunc);
            Assert.NotEqual(0, handler->PostSolveFunc);
            handler->BeginFunc = &Begin;
            handler->UserData = 42;

            // A unit circle 0.01 into a floor whose top is y = 0.
            var floor = Chipmunk.cpBodyNewStatic();
            bodies.Add(floor);
            Chipmunk.cpSpaceAddBody(space, floor);
            var fv = stackalloc CpVect[] { new(-5, -1), new(5, -1), new(5, 0), new(-5, 0) };
            shapes.Add(Chipmunk.cpSpaceAddShape(space, Chipmunk.cpPolyShapeNew(floor, 4, fv, CpTransform.Identity, 0)));
            var ball = Chipmunk.cpBodyNew(1, 1);
            bodies.Add(ball);
            Chipmunk.cpSpaceAddBody(space, ball);
            Chipmunk.cpBodySetPosition(ball, new CpVect(0, 0.99));
            shapes.Add(Chipmunk.cpSpaceAddShape(space, Chipmunk.cpCircleShapeNew(ball, 1, default)));
            _begins = 0;
            Chipmunk.cpSpaceStep(space, 0.02);

            Assert.Equal(1, _begins);
            Assert.Equal(1, _seenSet.Count);
            // The normal runs from shape A to shape B; one of them is the floor below the ball.
            Assert.Equal(1.0, Math.Abs(_seenSet.Normal.Y), 6);
            Assert.Equal(0.0, _seenSet.Normal.X, 6);
            Assert.Equal(-0.01, _seenSet.Point0.Distance, 3);
            Assert.Equal(0.0, _seenSet.Point0.PointA.X, 6);
            Assert.Equal(-0.01, Math.Min(_seenSet.Point0.PointA.Y, _seenSet.Point0.PointB.Y), 3);
        }
        finally
        {
            foreach (var s in shapes)
            {
                Chipmunk.cpSpaceRemoveShape(space, s);
                Chipmunk.cpShapeFree(s);
            }
            foreach (var b in bodies)
            {
                Chipmunk.cpSpaceRemoveBody(space, b);
                Chipmunk.cpBodyFree(b);
            }
            Chipmunk.cpSpaceFree(space);
        }
    }
}
