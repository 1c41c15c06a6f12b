using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Runtime;
using Engine.UI;
using Engine.World;

namespace Engine.Tests.World;

/// <summary>What the cameras draw of the world, read from the painter calls (a 1080 × 1920 screen).</summary>
[Collection("engine")]
public sealed class WorldDrawTests : IDisposable
{
    private readonly PaintBackend _backend = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("world-test-").FullName;
    private readonly EngineRuntime _runtime;

    public WorldDrawTests()
    {
        _runtime = new EngineRuntime(new EngineOptions
        {
            Headless = true,
            Backend = _backend,
            FixedFrameStep = 1.0 / 60.0,
            PersistentDataPath = _folder,
            DataPath = _folder,
            LogToFile = false,
        });
    }

    public void Dispose()
    {
        _runtime.Dispose();
        Engine.Diagnostics.Log.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    private PaintLog Frame()
    {
        // Headless runs draw only the frames that are asked for.
        _runtime.RequestDraw();
        _runtime.RunFrame();
        return _backend.Log;
    }

    private static Camera GameCamera(bool orthographic = true, float z = -10)
    {
        var cam = new SceneObject("GameCamera").AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5;
        cam.Transform.LocalPosition = new Vector3(0, 0, z);
        return cam;
    }

    private static SpriteRenderer Picture(string name, Vector3 at, int order = 0, Texture? texture = null, float pixelsPerUnit = 100)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = at;
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(texture ?? Texture.Solid(Color.White, 100, 100), pixelsPerUnit: pixelsPerUnit);
        r.SortingOrder = order;
        return r;
    }

    private static (float MinX, float MinY, float MaxX, float MaxY) Bounds(PaintLog.Call c) =>
        (c.Corners.Min(p => p.X), c.Corners.Min(p => p.Y), c.Corners.Max(p => p.X), c.Corners.Max(p => p.Y));

    [Fact]
    public void Sorting_order_decides_what_draws_over_what_then_distance_then_age()
    {
        GameCamera(orthographic: false);
        var a = Picture("a", new Vector3(0, 0, 0), order: 1);
        var b = Picture("b", new Vector3(0, 0, 0), order: -2);
        var far = Picture("far", new Vector3(0, 0, 5));
        var near = Picture("near", new Vector3(0, 0, 0));
        var later = Picture("later", new Vector3(0, 0, 0));
        string Order() => string.Join(" ", Frame().Triangles.Select(c => new[] { a, b, far, near, later }.Single(r => r.Sprite!.Texture == c.Texture).Name));
        Assert.Equal("b far near later a", Order());
        a.SortingOrder = -5;
        near.SortingOrder = 3;
        Assert.Equal("a b far later near", Order());
    }

    [Fact]
    public void A_sprite_covers_its_pixels_over_pixels_per_unit_in_world_units()
    {
        GameCamera();
        // 64 × 32 pixels at 32 a unit: 2 × 1 units; the camera shows 10 units over 1920 pixels.
        var r = Picture("s", new Vector3(1, 0, 0), texture: Texture.Solid(Color.White, 64, 32), pixelsPerUnit: 32);
        r.Color = new Color(1, 0, 0, 0.5f);
        var call = Assert.Single(Frame().Triangles);
        Assert.Equal((540f, 864f, 924f, 1056f), Bounds(call));
        Assert.Equal(new Color(1, 0, 0, 0.5f), call.Color);

        // Scaled and turned with its object.
        r.Transform.LocalScale = new Vector3(2, 2, 1);
        r.Transform.LocalAngle = 90;
        var (minX, minY, maxX, maxY) = Bounds(Assert.Single(Frame().Triangles));
        Assert.Equal((540f, 576f, 924f, 1344f), (MathF.Round(minX), MathF.Round(minY), MathF.Round(maxX), MathF.Round(maxY)));
    }

    [Fact]
    public void A_perspective_camera_draws_nearer_things_bigger_and_leaves_out_what_is_behind_it()
    {
        GameCamera(orthographic: false);
        var nearOne = Picture("near", new Vector3(0, 0, 0));
        var farOne = Picture("far", new Vector3(0, 0, 10));
        Picture("behind", new Vector3(0, 0, -20));
        var calls = Frame().Triangles.ToList();
        Assert.Equal(2, calls.Count);
        float Width(SpriteRenderer r)
        {
            var (minX, _, maxX, _) = Bounds(calls.Single(c => c.Texture == r.Sprite!.Texture));
            return maxX - minX;
        }
        // Twice as far away: half as wide.
        Assert.Equal(Width(nearOne) / 2, Width(farOne), 2);
    }

    [Fact]
    public void Each_camera_fills_its_background_and_draws_the_layers_it_sees_lowest_depth_first()
    {
        var left = GameCamera();
        left.ViewportRect = new Rect(0, 0, 0.5f, 1);
        left.BackgroundColor = Color.Red;
        left.CullingMask = ~(1 << 5);
        left.Depth = 0;
        var right = GameCamera();
        right.ViewportRect = new Rect(0.5f, 0, 0.5f, 1);
        right.CullingMask = 1 << 5;
        right.Depth = -1;
        var world = Picture("world", Vector3.Zero);
        var ui = Picture("ui", Vector3.Zero);
        ui.SceneObject.Layer = 5;

        var calls = Frame().Calls.Where(c => c.What != "clear").ToList();
        Assert.Equal(["triangles", "fill", "triangles"], calls.Select(c => c.What));
        Assert.Same(ui.Sprite!.Texture, calls[0].Texture);
        Assert.Equal(new Rect(540, 0, 540, 1920), calls[0].Clip);
        Assert.Equal(Color.Red, calls[1].Color);
        Assert.Equal([new Vector2(0, 0), new Vector2(540, 1920)], calls[1].Corners);
        Assert.Same(world.Sprite!.Texture, calls[2].Texture);
        Assert.Equal(new Rect(0, 0, 540, 1920), calls[2].Clip);
    }

    [Fact]
    public void A_mesh_renderer_draws_its_triangles_tinted_and_skips_broken_ones()
    {
        GameCamera();
        var obj = new SceneObject("mesh");
        var r = obj.AddComponent<MeshRenderer>();
        r.Color = new Color(1, 1, 1, 0.5f);
        r.Mesh = new Mesh
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)],
            Colors = [Color.Green],
            Triangles = [0, 1, 2, 0, 1, 7],
        };
        var call = Assert.Single(Frame().Triangles);
        Assert.Equal(new Color(0, 1, 0, 0.5f), call.Color);
        Assert.Equal(3, call.Corners.Length);
        Assert.Equal((540f, 960f, 732f, 1152f), Bounds(call));
    }

    [Fact]
    public void The_frame_loop_draws_the_world_before_the_interface()
    {
        GameCamera();
        var world = Picture("world", Vector3.Zero);
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>().SortingOrder = -100;
        var image = new SceneObject("image", rect: true);
        image.Transform.SetParent(canvas.Transform);
        image.AddComponent<Image>();
        var calls = Frame().Calls;
        Assert.Equal("clear", calls[0].What);
        Assert.Same(world.Sprite!.Texture, calls[1].Texture);
        Assert.True(calls.Count > 2, "the interface draws after the world");
        Assert.DoesNotContain(calls.Skip(2), c => c.Texture == world.Sprite.Texture);
    }

    [Fact]
    public void A_capture_where_nothing_is_drawn_hands_over_null_once_and_says_why()
    {
        var errors = new List<string>();
        Engine.Diagnostics.Log.MessageReceived += (text, _, kind) =>
        {
            if (kind == Engine.Diagnostics.LogKind.Error)
            {
                errors.Add(text);
            }
        };
        var calls = new List<Texture?>();
        Engine.Rendering.ScreenCapture.CaptureAtEndOfFrame(calls.Add);
        Frame();
        Frame();
        Assert.Equal([null], calls);
        Assert.Contains(errors, e => e.StartsWith("no screen capture", StringComparison.Ordinal));
    }

    public static TheoryData<bool, Vector3> Points => new()
    {
        { true, new Vector3(1.5f, -2f, 0) },
        { true, new Vector3(-3f, 4f, 7f) },
        { false, new Vector3(1.5f, -2f, 0) },
        { false, new Vector3(-3f, 4f, 7f) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void World_viewport_and_screen_convert_both_ways_through_a_turned_camera_on_part_of_the_screen(bool orthographic, Vector3 world)
    {
        var cam = GameCamera(orthographic);
        cam.ViewportRect = new Rect(0.25f, 0.5f, 0.5f, 0.5f);
        cam.Transform.LocalPosition = new Vector3(1, 2, -10);
        cam.Transform.LocalAngle = 30;
        var screen = cam.WorldToScreenPoint(world);
        var viewport = cam.WorldToViewportPoint(world);
        Assert.Equal(screen, cam.ViewportToScreenPoint(viewport));
        Assert.Equal(viewport.X, cam.ScreenToViewportPoint(screen).X, 4);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
        Assert.Equal(world.Z, back.Z, 3);
        // What the world pass draws lands where the camera says.
        var drawn = new CameraProjection(cam).ToScreen(world);
        Assert.Equal(screen.X, drawn.X, 2);
        Assert.Equal(screen.Y, drawn.Y, 2);
        Assert.Equal(screen.Z, drawn.Z, 4);
    }
}
