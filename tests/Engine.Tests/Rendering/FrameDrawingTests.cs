using System.Diagnostics;
using Engine.Core;
using Engine.Display;
using Engine.Rendering;
using Engine.Runtime;
using Raylib_cs;
using Color = Engine.Core.Color;
using Rect = Engine.Core.Rect;

namespace Engine.Tests.Rendering;

/// <summary>
/// Which frames are drawn: headless only those that may be saved, in the window every one, at the
/// window's own pixel size; screenshots are device-sized either way.
/// </summary>
[Collection("engine")]
public sealed class FrameDrawingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("frame-drawing-").FullName;

    public void Dispose()
    {
        Engine.Diagnostics.Log.Reset();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private EngineRuntime Start(bool headless, IRenderBackend backend, bool pace = false, int fps = 60) => new(new EngineOptions
    {
        Headless = headless,
        Backend = backend,
        FixedFrameStep = 1.0 / 60.0,
        PaceHeadless = pace,
        TargetFps = fps,
        PersistentDataPath = _folder,
        DataPath = _folder,
        LogToFile = false,
        Device = DeviceProfile.Parse("1080x1920@440"),
    });

    private sealed class QuitAt : Component
    {
        public long Frame { get; set; }

        protected override void OnFrame()
        {
            if (EngineRuntime.Current.FrameCount == Frame)
            {
                EngineRuntime.Current.RequestQuit();
            }
        }
    }

    [NeedsDisplayFact]
    public void Headless_draws_only_the_last_frame_of_a_run_a_requested_one_and_the_one_that_quits()
    {
        using var runtime = Start(headless: true, new RaylibBackend(hidden: true));
        var probe = new SceneObject("Probe").AddComponent<FrameProbe>();

        runtime.RunFrames(10);
        Assert.Equal([10L], probe.DrawnFrames);

        runtime.Run(5);
        Assert.Equal([10L, 15L], probe.DrawnFrames);

        // Frames stepped one at a time are drawn only when asked for.
        runtime.RunFrame();
        runtime.RequestDraw();
        runtime.RunFrame();
        runtime.RunFrame();
        Assert.Equal([10L, 15L, 17L], probe.DrawnFrames);

        // A run that ends on quit draws its last frame, the one a caller saves.
        probe.SceneObject.AddComponent<QuitAt>().Frame = 25;
        runtime.Run();
        Assert.Equal(25L, runtime.FrameCount);
        Assert.Equal([10L, 15L, 17L, 25L], probe.DrawnFrames);
        Assert.All(probe.PixelScales, s => Assert.Equal(1f, s));
    }

    [NeedsDisplayFact]
    public void A_screenshot_of_a_frame_that_was_not_drawn_shows_the_scene_as_it_is_then()
    {
        using var runtime = Start(headless: true, new RaylibBackend(hidden: true));
        var probe = new SceneObject("Probe").AddComponent<FrameProbe>();
        probe.Area = new Rect(0, 0, 540, 960);
        runtime.RunFrames(2);
        probe.Fill = Color.Green;
        runtime.RunFrame();
        Assert.Equal([2L], probe.DrawnFrames);

        var path = Path.Combine(_folder, "now.png");
        Assert.True(runtime.Backend.SaveScreenshot(path));
        Assert.Equal([2L, 3L], probe.DrawnFrames);
        // Saved again with nothing run in between: the picture is current, nothing is drawn.
        Assert.True(runtime.Backend.SaveScreenshot(path));
        Assert.Equal([2L, 3L], probe.DrawnFrames);

        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((1080, 1920), (image.Width, image.Height));
            // Pixels from the top-left, as the picture stores them: the filled quarter is bottom-left.
            Assert.Equal((0, 255, 0), Rgb(Raylib.GetImageColor(image, 270, 1440)));
            Assert.Equal((0, 0, 0), Rgb(Raylib.GetImageColor(image, 810, 480)));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [NeedsDisplayFact]
    public void The_window_is_drawn_every_frame_at_its_own_size_and_a_screenshot_at_the_device_size()
    {
        var backend = new RaylibBackend(hidden: false);
        using var runtime = Start(headless: false, backend);
        var probe = new SceneObject("Probe").AddComponent<FrameProbe>();
        // Right half of the screen, but drawn through a clip of its top half: the top-right quarter.
        probe.Area = new Rect(540, 0, 540, 1920);
        probe.Clip = new Rect(0, 960, 1080, 960);
        var reader = new SceneObject("Reader").AddComponent<WindowReader>();
        runtime.RunFrames(3);
        Assert.Equal([1L, 2L, 3L], probe.DrawnFrames);
        Assert.True(backend.Scale < 1f, "the device should not fit the virtual screen unscaled");
        Assert.All(probe.PixelScales, s => Assert.Equal(backend.Scale, s));

        var window = reader.Pixels!.Value;
        Assert.Equal(((int)(1080 * backend.Scale), (int)(1920 * backend.Scale)), (window.Width, window.Height));
        int X(float f) => (int)(window.Width * f);
        int Y(float f) => (int)(window.Height * f);
        Assert.Equal((255, 0, 0), Rgb(Raylib.GetImageColor(window, X(0.75f), Y(0.25f))));
        foreach (var (x, y) in new[] { (0.25f, 0.25f), (0.25f, 0.75f), (0.75f, 0.75f) })
        {
            Assert.Equal((0, 0, 0), Rgb(Raylib.GetImageColor(window, X(x), Y(y))));
        }

        var path = Path.Combine(_folder, "window.png");
        Assert.True(runtime.Backend.SaveScreenshot(path));
        Assert.Equal(1f, probe.PixelScales[^1]);
        var shot = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((1080, 1920), (shot.Width, shot.Height));
            Assert.Equal((255, 0, 0), Rgb(Raylib.GetImageColor(shot, 810, 480)));
            Assert.Equal((0, 0, 0), Rgb(Raylib.GetImageColor(shot, 810, 1440)));
            Assert.Equal((0, 0, 0), Rgb(Raylib.GetImageColor(shot, 270, 480)));
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    [Fact]
    public void A_paced_headless_run_keeps_the_frame_rate_in_real_time()
    {
        using var runtime = Start(headless: true, new NullBackend(), pace: true, fps: 50);
        var watch = Stopwatch.StartNew();
        runtime.RunFrames(11);
        // Ten frame periods of 20 ms between the first frame and the last.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(195), "11 frames took only " + watch.Elapsed.TotalMilliseconds + " ms");
    }

    private static (int, int, int) Rgb(Raylib_cs.Color c) => (c.R, c.G, c.B);
}
