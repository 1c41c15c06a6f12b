using System.Numerics;
using Engine.Core;
using Engine.Physics2D;

namespace Engine.Tests.Physics2D;

/// <summary>The point test of colliders, the polygon's in particular (a polygon image's press area).</summary>
[Collection("engine")]
public sealed class OverlapPointTests : IDisposable
{
    private readonly EngineFixture _engine = new(step: 0.02);

    public void Dispose() => _engine.Dispose();

    // An L: the arm up the left, the foot along the bottom; the notch (top right) is outside.
    private static readonly Vector2[] _ell = [new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3)];

    public static TheoryData<string, float, float, bool> EllPoints => new()
    {
        { "in the foot", 2.5f, 0.5f, true },
        { "in the arm", 0.5f, 2.5f, true },
        { "in the corner", 0.5f, 0.5f, true },
        { "in the notch", 2f, 2f, false },
        { "just inside the notch's corner", 0.99f, 0.99f, true },
        { "just outside it", 1.01f, 1.01f, false },
        { "left of it", -0.1f, 1f, false },
        { "above it", 0.5f, 3.1f, false },
    };

    [Theory]
    [MemberData(nameof(EllPoints))]
    public void A_concave_polygon_contains_what_its_outline_encloses(string where, float x, float y, bool inside)
    {
        var poly = new SceneObject("L").AddComponent<PolygonCollider2D>();
        poly.Points = _ell;
        Assert.True(inside == poly.OverlapPoint(new Vector2(x, y)), where);
        // Reversed winding gives the same answers.
        poly.Points = [.. _ell.Reverse()];
        Assert.True(inside == poly.OverlapPoint(new Vector2(x, y)), where + " (clockwise)");
    }

    [Fact]
    public void The_test_follows_the_object_transform_and_offset_and_a_disabled_collider_contains_nothing()
    {
        var obj = new SceneObject("L");
        var poly = obj.AddComponent<PolygonCollider2D>();
        poly.Points = _ell;
        poly.Offset = new Vector2(-1, 0);
        obj.Transform.LocalPosition = new Vector3(10, 20, 5);
        obj.Transform.LocalAngle = 90;
        obj.Transform.LocalScale = new Vector3(2, 2, 1);
        // Local (1.5, 0.5) (the foot) → offset (0.5, 0.5)·2 → turned a quarter → (-1, 1) + (10, 20).
        Assert.True(poly.OverlapPoint(new Vector2(9, 21)));
        // Local (2, 2), in the notch, → (1, 2)·2 → (-4, 2) + (10, 20); local (0.5, 1.5), in the arm, → (-0.5, 1.5)·2 → (-3, -1) + (10, 20).
        Assert.False(poly.OverlapPoint(new Vector2(6, 22)));
        Assert.True(poly.OverlapPoint(new Vector2(7, 19)));

        // Tipped back 60° about x: a point of the plane given whole still lands in the foot.
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 3);
        var onPlane = Vector3.Transform(new Vector3(1.5f - 1, 0.5f, 0), obj.Transform.LocalToWorld);
        Assert.True(poly.OverlapPoint(onPlane));
        Assert.False(poly.OverlapPoint(Vector3.Transform(new Vector3(2 - 1, 2, 0), obj.Transform.LocalToWorld)));
        poly.Enabled = false;
        Assert.False(poly.OverlapPoint(new Vector2(9, 21)));
        Assert.False(poly.OverlapPoint(onPlane));
    }

    [Fact]
    public void Boxes_and_circles_test_their_own_shapes()
    {
        var obj = new SceneObject("shapes");
        obj.Transform.LocalPosition = new Vector3(100, 100, 0);
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(40, 20);
        var circle = obj.AddComponent<CircleCollider2D>();
        circle.Radius = 10;
        circle.Offset = new Vector2(50, 0);
        Assert.True(box.OverlapPoint(new Vector2(119, 109)));
        Assert.False(box.OverlapPoint(new Vector2(121, 100)));
        Assert.False(box.OverlapPoint(new Vector2(100, 111)));
        Assert.True(circle.OverlapPoint(new Vector2(157, 107)));
        Assert.False(circle.OverlapPoint(new Vector2(158, 108)));
    }
}
