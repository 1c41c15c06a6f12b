using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;
using Engine.World;

namespace Engine.Tests.World;

/// <summary>The world and the interface in a real (hidden) window, and screen captures of it (needs a display: test.sh runs under Xvfb).</summary>
[Collection("engine")]
public sealed class WorldLookTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("world-look-").FullName;
    private readonly EngineRuntime _runtime;

    public WorldLookTests()
    {
        Assert.True(RaylibBackend.DisplayAvailable, "this test draws: run it with a display (test.sh runs under Xvfb)");
        _runtime = new EngineRuntime(new EngineOptions
        {
            Headless = true,
            Backend = new RaylibBackend(hidden: true),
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

    private static SpriteRenderer Square(string name, Vector3 at, Color color, int order)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = at;
        var r = obj.AddComponent<SpriteRenderer>();
        // 192 pixels at 96 a unit: 2 × 2 units, 384 screen pixels under a camera 10 units tall.
        r.Sprite = new Sprite(Texture.Solid(Color.White, 192, 192), pixelsPerUnit: 96);
        r.Color = color;
        r.SortingOrder = order;
        return r;
    }

    private static string Name(Color c) => (MathF.Round(c.R * 255), MathF.Round(c.G * 255), MathF.Round(c.B * 255)) switch
    {
        (255, 0, 0) => "red",
        (0, 255, 0) => "green",
        (0, 0, 128) => "navy",
        (255, 255, 255) => "white",
        var other => other.ToString(),
    };

    [Fact]
    public void A_game_camera_draws_sorted_sprites_under_the_interface_and_a_capture_holds_the_screenshot_pixels()
    {
        var cam = new SceneObject("GameCamera").AddComponent<Camera>();
        cam.OrthographicSize = 5;
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.BackgroundColor = new Color(0, 0, 128 / 255f);
        // Green is created first but sorts over red; they overlap between x 0 and 1.
        Square("green", new Vector3(1, 0, 0), Color.Green, order: 1);
        Square("red", new Vector3(-0.5f, 0, 0), Color.Red, order: 0);
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var bar = new SceneObject("bar", rect: true);
        bar.Transform.SetParent(canvas.Transform);
        var rt = bar.RectTransform!;
        rt.AnchorMin = new Vector2(0, 0.5f);
        rt.AnchorMax = new Vector2(1, 0.5f);
        rt.SizeDelta = new Vector2(0, 100);
        rt.AnchoredPosition = new Vector2(0, 150);
        bar.AddComponent<Image>().Color = Color.White;

        Texture? captured = null;
        var captures = 0;
        _runtime.RunFrames(2);
        ScreenCapture.CaptureAtEndOfFrame(t => { captured = t; captures++; });
        _runtime.RunFrame();
        var path = Path.Combine(_folder, "world.png");
        Assert.True(_runtime.Backend.SaveScreenshot(path));
        Assert.Equal(1, captures);
        Assert.NotNull(captured);

        // The capture is the screenshot, byte for byte.
        var shot = Texture.Load(path);
        Assert.Equal((shot.Width, shot.Height), (captured!.Width, captured.Height));
        Assert.True(shot.Pixels.AsSpan().SequenceEqual(captured.Pixels), "the capture differs from the screenshot");

        // Pixels from the bottom-left (the centre is 540, 960; 192 pixels a unit).
        string At(int x, int y) => Name(captured.GetPixel(x, captured.Height - 1 - y));
        Assert.Equal("navy", At(100, 100));
        Assert.Equal("red", At(540 - 250, 960));
        Assert.Equal("green", At(540 + 100, 960));
        Assert.Equal("green", At(540 + 300, 960));
        // The interface bar (y 1060..1160) draws over both sprites (which reach up to y 1152).
        Assert.Equal("white", At(540 - 250, 1100));
        Assert.Equal("white", At(540 + 100, 1100));
        Assert.Equal("white", At(20, 1100));

        // A second request is a new texture of its own.
        Texture? again = null;
        ScreenCapture.CaptureAtEndOfFrame(t => again = t);
        _runtime.RunFrame();
        Assert.NotNull(again);
        Assert.NotSame(captured, again);
        Assert.Equal("red", Name(again!.GetPixel(540 - 250, again.Height - 1 - 960)));
    }
}
