using Engine.Core;
using Engine.Physics2D;
using Lua;

namespace Shell.Tests.Script;

/// <summary>The 2D bodies, colliders, cameras and renderers as the scripts reach them.</summary>
[Collection("engine")]
public sealed class WorldExportTests : IDisposable
{
    private readonly ShellEngine _engine = new(step: 0.02);
    private readonly ScriptFolder _folder = ScriptFolder.CodeMap();
    private readonly LuaState _state;

    public WorldExportTests()
    {
        _state = _folder.NewState();
    }

    public void Dispose()
    {
        _state.Dispose();
        _folder.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void A_script_builds_a_falling_ball_over_a_floor_and_reads_the_contact_and_a_polygon_test()
    {
        _state.DoString("""
            floor = SceneObject.New('floor')
            floor.Transform.LocalPosition = Vector3.New(0, -0.5, 0)
            local box = floor:AddComponent(typeof(BoxCollider2D))
            box.Size = Vector2.New(10, 1)
            ball = SceneObject.New('ball')
            ball.Transform.LocalPosition = Vector3.New(0, 1, 0)
            body = ball:AddComponent(typeof(Body2D))
            body.Kind = BodyKind.Dynamic
            body.Mass = 2
            ball:AddComponent(typeof(CircleCollider2D)).Radius = 0.5
            local poly = floor:AddComponent(typeof(PolygonCollider2D))
            poly.IsTrigger = true
            inside = poly:OverlapPoint(Vector2.New(0.2, -0.3))
            outside = poly:OverlapPoint(Vector2.New(3, -0.5))

            cam = SceneObject.New('GameCamera'):AddComponent(typeof(Camera))
            cam.Orthographic = true
            cam.CullingMask = 1
            local sprite = SceneObject.New('sprite'):AddComponent(typeof(SpriteRenderer))
            sprite.SortingOrder = -3
            sprite.Color = Color.New(1, 0, 0, 1)
            order = sprite.SortingOrder
            """);
        var ball = SceneObject.Find("ball")!;
        ball.AddComponent<Probe>();
        _engine.Runtime.RunFrames(60);
        Assert.True(_state.Eval<bool>("return inside"));
        Assert.False(_state.Eval<bool>("return outside"));
        Assert.Equal(-3, _state.Eval<int>("return order"));
        Assert.Equal(0.5f, _state.Eval<float>("return ball.Transform.Position.Y"), 1);

        // The collision data reaches a script with its members.
        var collision = Assert.Single(ball.GetComponent<Probe>()!.Seen);
        _state.SetGlobal("collision", collision);
        Assert.Equal("floor", _state.Eval<string>("return collision.Collider.SceneObject.Name"));
        Assert.Equal(1, _state.Eval<int>("return collision.ContactCount"));
        Assert.Equal(1f, _state.Eval<float>("return collision:GetContact(0).Normal.Y"), 3);
        Assert.True(_state.Eval<float>("return collision.RelativeVelocity.Y") > 0);
        Assert.Equal(0, _state.Eval<int>("return body.Kind"));
    }

    private sealed class Probe : Component, ICollisionEnterHandler
    {
        public List<Collision2D> Seen { get; } = [];

        public void OnCollisionEnter(Collision2D collision) => Seen.Add(collision);
    }
}
