using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Physics2D;

namespace Engine.Tests.Physics2D;

/// <summary>Contacts found by the real physics engine, one 50 Hz step per frame (the fixture's step is 0.02 s).</summary>
[Collection("engine")]
public sealed class ContactTests : IDisposable
{
    private readonly EngineFixture _engine = new(step: 0.02);
    private readonly List<(string Text, LogKind Kind)> _log = [];

    public ContactTests()
    {
        Physics2DSettings.Gravity = new Vector2(0, -9.81f);
        Log.MessageReceived += (text, _, kind) => _log.Add((text, kind));
    }

    public void Dispose()
    {
        _engine.Dispose();
        Physics2DSettings.Gravity = new Vector2(0, -9.81f);
    }

    private void Steps(int n) => _engine.Runtime.RunFrames(n);

    private static SceneObject Thing(string name, Vector2 at, BodyKind? body)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = new Vector3(at, 0);
        if (body is { } kind)
        {
            obj.AddComponent<Body2D>().Kind = kind;
        }
        obj.AddComponent<ContactProbe>();
        return obj;
    }

    private static CircleCollider2D Ball(string name, Vector2 at, float radius = 0.5f, BodyKind? body = BodyKind.Dynamic)
    {
        var c = Thing(name, at, body).AddComponent<CircleCollider2D>();
        c.Radius = radius;
        return c;
    }

    private static BoxCollider2D Box(string name, Vector2 at, Vector2 size, BodyKind? body = null)
    {
        var c = Thing(name, at, body).AddComponent<BoxCollider2D>();
        c.Size = size;
        return c;
    }

    private static ContactProbe Probe(Component c) => c.GetComponent<ContactProbe>()!;

    [Fact]
    public void A_ball_falling_on_a_fixed_floor_reports_one_collision_to_each_side_with_points_normals_and_impact_speed()
    {
        var floor = Box("floor", new Vector2(0, -0.5f), new Vector2(10, 1));
        var ball = Ball("ball", new Vector2(0, 2));
        Steps(150);

        var seenByBall = Assert.Single(Probe(ball).Collisions).Collision;
        var seenByFloor = Assert.Single(Probe(floor).Collisions).Collision;
        Assert.Same(floor, seenByBall.Collider);
        Assert.Same(ball, seenByBall.OwnCollider);
        Assert.Null(seenByBall.Body);
        Assert.Same(ball, seenByFloor.Collider);
        Assert.Same(ball.GetComponent<Body2D>(), seenByFloor.Body);

        // Pushed up for the ball, down for the floor; the point is on the floor's top.
        var c = Assert.Single(seenByBall.Contacts);
        Assert.Equal(0f, c.Normal.X, 4);
        Assert.Equal(1f, c.Normal.Y, 4);
        Assert.Equal(0f, c.Point.X, 3);
        Assert.InRange(c.Point.Y, -0.2f, 0.05f);
        Assert.True(c.Separation <= 0);
        Assert.Equal(-1f, seenByFloor.GetContact(0).Normal.Y, 4);

        // Dropped 1.5 units: it meets the floor at about sqrt(2 g h) = 5.4 units a second.
        Assert.InRange(seenByBall.RelativeVelocity.Y, 5.0f, 5.9f);
        Assert.Equal(-seenByBall.RelativeVelocity.Y, seenByFloor.RelativeVelocity.Y, 4);

        // And it rests on the floor, the transform showing where the simulation put it.
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        Assert.Equal(0f, ball.GetComponent<Body2D>()!.Velocity.Y, 1);
    }

    public static TheoryData<BodyKind?, BodyKind?, bool, string> Pairs => new()
    {
        // first body (null: a fixed collider), second body, second is a trigger, what both sides hear
        { null, null, false, "none" },
        { null, null, true, "none" },
        { BodyKind.Static, BodyKind.Static, false, "none" },
        { BodyKind.Static, null, true, "none" },
        { BodyKind.Dynamic, null, false, "collision" },
        { BodyKind.Dynamic, null, true, "trigger" },
        { BodyKind.Kinematic, null, false, "collision" },
        { BodyKind.Kinematic, BodyKind.Static, true, "trigger" },
        { BodyKind.Kinematic, BodyKind.Kinematic, false, "collision" },
        { BodyKind.Dynamic, BodyKind.Dynamic, true, "trigger" },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Overlapping_colliders_report_by_their_bodies_and_triggers(BodyKind? first, BodyKind? second, bool trigger, string expected)
    {
        Physics2DSettings.Gravity = Vector2.Zero;
        var a = Ball("a", new Vector2(0, 0), 1f, first);
        var b = Box("b", new Vector2(0.5f, 0), new Vector2(1, 1), second);
        b.IsTrigger = trigger;
        Steps(5);
        foreach (var (own, other) in new (Collider2D, Collider2D)[] { (a, b), (b, a) })
        {
            var p = Probe(own);
            var heard = (p.Triggers.Count, p.Collisions.Count) switch
            {
                (0, 0) => "none",
                (1, 0) => "trigger",
                (0, 1) => "collision",
                var counts => counts.ToString(),
            };
            Assert.Equal(expected, heard);
            if (heard == "trigger")
            {
                Assert.Same(other, p.Triggers[0].Other);
                Assert.Equal(1, p.Triggers[0].Frame);
            }
        }
    }

    [Fact]
    public void A_trigger_on_an_interface_object_hears_a_kinematic_body_pass_once_and_pushes_nothing()
    {
        Physics2DSettings.Gravity = new Vector2(0, -100);
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Engine.UI.Canvas>().UpdateRootRect();
        var zone = new SceneObject("zone", rect: true);
        zone.Transform.SetParent(canvas.Transform);
        zone.RectTransform!.AnchoredPosition = new Vector2(0, 0);
        var zoneCollider = zone.AddComponent<BoxCollider2D>();
        zoneCollider.Size = new Vector2(200, 200);
        zoneCollider.IsTrigger = true;
        var zoneProbe = zone.AddComponent<ContactProbe>();

        var mover = new SceneObject("mover", rect: true);
        mover.Transform.SetParent(canvas.Transform);
        mover.RectTransform!.AnchoredPosition = new Vector2(-400, 0);
        var body = mover.AddComponent<Body2D>();
        body.Kind = BodyKind.Kinematic;
        body.Velocity = new Vector2(1000, 0);
        var moverCollider = mover.AddComponent<CircleCollider2D>();
        moverCollider.Radius = 50;
        var moverProbe = mover.AddComponent<ContactProbe>();

        // 20 pixels a step: the edges meet after (400 - 150) / 20 = 12.5 steps; it is through by step 40.
        Steps(60);
        var (frame, other) = Assert.Single(zoneProbe.Triggers);
        Assert.Same(moverCollider, other);
        Assert.Equal(13, frame);
        Assert.Same(zoneCollider, Assert.Single(moverProbe.Triggers).Other);
        Assert.Empty(zoneProbe.Collisions);
        // Kinematic: no gravity, no push; the transform follows the body across the canvas.
        Assert.Equal(-400 + 60 * 20, mover.RectTransform.AnchoredPosition.X, 1);
        Assert.Equal(0, mover.RectTransform.AnchoredPosition.Y, 3);
        Assert.Equal(0, zone.RectTransform.AnchoredPosition.X, 3);
    }

    [Theory]
    // A small ball falls to the floor of the cup (its convex hull would stop it at y 4.5); a big one
    // sits on both rims at once, touching two pieces of the cup: still one pair, one report.
    [InlineData(0.5f, 1.5f)]
    [InlineData(1.25f, 4.75f)]
    public void A_ball_dropped_on_a_concave_cup_rests_on_its_outline_and_the_pair_is_reported_once(float radius, float restY)
    {
        // A U: walls from x -2..-1 and 1..2, a floor from y 0 to 1, open between x -1 and 1 above y 1.
        var cup = Thing("cup", Vector2.Zero, null).AddComponent<PolygonCollider2D>();
        cup.Points = [new(-2, 0), new(2, 0), new(2, 4), new(1, 4), new(1, 1), new(-1, 1), new(-1, 4), new(-2, 4)];
        var ball = Ball("ball", new Vector2(0, 7), radius);
        Steps(150);
        Assert.InRange(ball.Transform.Position.Y, restY - 0.05f, restY + 0.01f);
        Assert.Equal(0f, ball.Transform.Position.X, 2);
        Assert.Single(Probe(ball).Collisions);
        Assert.Single(Probe(cup).Collisions);
    }

    [Fact]
    public void A_collider_below_a_body_moves_with_it_and_its_contacts_reach_the_body_object_too()
    {
        Box("floor", new Vector2(0, -0.5f), new Vector2(10, 1));
        var root = Thing("cart", new Vector2(0, 3), BodyKind.Dynamic);
        var wheel = new SceneObject("wheel");
        wheel.Transform.SetParent(root.Transform);
        wheel.Transform.LocalPosition = new Vector3(0, -1, 0);
        wheel.AddComponent<ContactProbe>();
        wheel.AddComponent<CircleCollider2D>().Radius = 0.5f;
        Steps(150);
        // The wheel (1 below the cart) rests on the floor.
        Assert.Equal(1.5f, root.Transform.Position.Y, 1);
        Assert.Equal(0.5f, wheel.Transform.Position.Y, 1);
        Assert.Single(wheel.GetComponent<ContactProbe>()!.Collisions);
        Assert.Single(root.GetComponent<ContactProbe>()!.Collisions);
    }

    [Fact]
    public void Handlers_that_throw_or_switch_the_other_side_off_do_not_stop_the_step()
    {
        var floor = Box("floor", new Vector2(0, -0.5f), new Vector2(10, 1));
        var ball = Ball("ball", new Vector2(0, 1));
        Probe(floor).Then = _ => throw new InvalidOperationException("handler failed");
        Probe(ball).Then = _ => throw new InvalidOperationException("handler failed");
        Steps(30);
        Assert.Single(Probe(floor).Collisions);
        Assert.Single(Probe(ball).Collisions);
        Assert.Equal(2, _log.Count(l => l.Kind == LogKind.Exception && l.Text.Contains("handler failed")));

        // Whichever side hears first switches the other's collider off: the other hears nothing.
        var floor2 = Box("floor2", new Vector2(20, -0.5f), new Vector2(10, 1));
        var ball2 = Ball("ball2", new Vector2(20, 1));
        Probe(floor2).Then = other => other.Enabled = false;
        Probe(ball2).Then = other => other.Enabled = false;
        Steps(60);
        Assert.Equal(1, Probe(floor2).Collisions.Count + Probe(ball2).Collisions.Count);
        // Nothing holds the ball up any more.
        Assert.True(ball2.Transform.Position.Y < -1);
    }

    [Fact]
    public void Resizing_a_collider_that_stays_in_contact_reports_nothing_new()
    {
        var floor = Box("floor", new Vector2(0, -0.5f), new Vector2(10, 1));
        var ball = Ball("ball", new Vector2(0, 0.49f));
        Steps(10);
        Assert.Single(Probe(ball).Collisions);
        floor.Size = new Vector2(12, 1);
        Steps(3);
        floor.Transform.LocalScale = new Vector3(1.5f, 1, 1);
        Steps(3);
        ball.Radius = 0.6f;
        Steps(10);
        Assert.Single(Probe(ball).Collisions);
        Assert.Single(Probe(floor).Collisions);
    }

    public static TheoryData<BodyKind, float, Vector2, Vector2> Motions => new()
    {
        // kind, gravity scale, start velocity, where it is after 50 steps (1 s)
        // Chipmunk moves by the last step's velocity before gravity adds to it: y = -g dt² n(n - 1) / 2.
        { BodyKind.Dynamic, 1f, Vector2.Zero, new Vector2(0, -9.81f * 0.0004f * 50 * 49 / 2) },
        { BodyKind.Dynamic, 2f, Vector2.Zero, new Vector2(0, -9.81f * 0.0004f * 50 * 49) },
        { BodyKind.Dynamic, 0f, new Vector2(1, 2), new Vector2(1, 2) },
        { BodyKind.Kinematic, 1f, new Vector2(3, -1), new Vector2(3, -1) },
        { BodyKind.Static, 1f, new Vector2(3, -1), Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void Bodies_move_by_kind_gravity_and_velocity_on_the_fixed_step(BodyKind kind, float gravityScale, Vector2 velocity, Vector2 expected)
    {
        var obj = new SceneObject("body");
        var body = obj.AddComponent<Body2D>();
        body.Kind = kind;
        body.GravityScale = gravityScale;
        body.Velocity = velocity;
        obj.AddComponent<CircleCollider2D>();
        Steps(50);
        Assert.Equal(expected.X, obj.Transform.Position.X, 3);
        Assert.Equal(expected.Y, obj.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_script_moving_a_body_places_it_there_and_it_moves_on_from_there()
    {
        var obj = new SceneObject("body");
        var body = obj.AddComponent<Body2D>();
        body.GravityScale = 0;
        body.Velocity = new Vector2(1, 0);
        Steps(10);
        Assert.Equal(0.2f, obj.Transform.Position.X, 4);
        obj.Transform.LocalPosition = new Vector3(10, 5, 0);
        obj.Transform.LocalAngle = 90;
        Steps(10);
        Assert.Equal(10.2f, obj.Transform.Position.X, 4);
        Assert.Equal(5f, obj.Transform.Position.Y, 4);
        Assert.Equal(90f, obj.Transform.LocalAngle, 2);

        // Off and on again: it goes on at the same speed.
        body.Enabled = false;
        Steps(5);
        body.Enabled = true;
        Steps(10);
        Assert.Equal(10.4f, obj.Transform.Position.X, 4);
    }

    [Fact]
    public void Numbers_the_physics_engine_would_abort_on_are_refused_or_skipped()
    {
        var ball = Ball("ball", new Vector2(0, 0));
        var body = ball.GetComponent<Body2D>()!;
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0);
        Assert.Throws<ArgumentException>(() => body.Velocity = new Vector2(float.NaN, 0));
        Assert.Throws<ArgumentException>(() => ball.Radius = float.PositiveInfinity);
        Assert.Throws<ArgumentException>(() => ball.Offset = new Vector2(0, float.NaN));

        // A transform that became NaN does not reach the engine: the simulated pose overwrites it.
        Steps(2);
        ball.Transform.LocalPosition = new Vector3(float.NaN, 0, 0);
        Steps(3);
        Assert.True(float.IsFinite(ball.Transform.Position.X));
        Assert.Single(_log, l => l.Kind == LogKind.Error && l.Text.Contains("'ball'") && l.Text.Contains("not a number"));

        // Colliders whose object is scaled to nothing, a polygon of two points: no crash, no contact.
        ball.Transform.LocalScale = Vector3.Zero;
        var flat = Box("flat", new Vector2(0, 0), new Vector2(1, 1), BodyKind.Dynamic);
        flat.Transform.LocalScale = Vector3.Zero;
        var line = Thing("line", new Vector2(0, 0), BodyKind.Dynamic).AddComponent<PolygonCollider2D>();
        line.Points = [new(0, 0), new(1, 1)];
        Steps(5);
        Assert.Empty(Probe(line).Collisions);
        Assert.Empty(Probe(flat).Collisions);
    }
}
