using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Display;
using Engine.Input;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Tests.Rendering;
using Engine.Tests.UI;
using Engine.UI;
using Raylib = Raylib_cs.Raylib;

namespace Engine.Tests.Input;

/// <summary>
/// Real X input into the real window: presses, releases and key taps that all reach the window
/// between two frames, and a window resized under the game. The main thread waits while xdotool
/// sends, so everything it sent is read by one event poll.
/// </summary>
[Collection("engine")]
public sealed class WindowInputTests : IDisposable
{
    private static readonly Vector2 ButtonAt = new(120, 420);

    private readonly string _folder = Directory.CreateTempSubdirectory("window-input-").FullName;
    private readonly string _title = "window-input-" + Guid.NewGuid().ToString("N")[..8];
    private RaylibBackend _backend = null!;
    private EngineRuntime _runtime = null!;
    private WindowReader _reader = null!;
    private KeyJournal _keys = null!;
    private string _window = "";

    /// <param name="polled">The window read once a frame, as where the window system's callbacks cannot be chained.</param>
    private void Open(bool polled = false)
    {
        Assert.True(RaylibBackend.DisplayAvailable, "this test opens a window: run it with a display (test.sh runs under Xvfb)");
        EventProbe.Journal.Clear();
        WindowEvents.ForcePolling = polled;
        _backend = new RaylibBackend(hidden: false, targetFps: 0);
        _runtime = new EngineRuntime(new EngineOptions
        {
            Backend = _backend,
            FixedFrameStep = 1.0 / 60.0,
            PersistentDataPath = _folder,
            DataPath = _folder,
            LogToFile = false,
            Device = DeviceProfile.Parse("360x640@160"),
            WindowTitle = _title,
        })
        {
            // Xvfb has no window manager to give the window focus.
            RunInBackground = true,
        };
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>().UpdateRootRect();
        var back = UIKit.Rect("Back", canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        var backImage = back.AddComponent<Image>();
        backImage.Color = new Engine.Core.Color(1, 0, 0, 1);
        backImage.RaycastTarget = false;
        var button = UIKit.Rect("Button", canvas.Transform, ButtonAt, new Vector2(80, 80), Vector2.Zero, Vector2.Zero);
        button.AddComponent<Image>().Color = new Engine.Core.Color(0, 1, 0, 1);
        button.AddComponent<EventProbe>();
        _keys = new SceneObject("Keys").AddComponent<KeyJournal>();
        _reader = new SceneObject("Reader").AddComponent<WindowReader>();
        _runtime.RunFrames(2);
        _window = XTool.Window(_title);
    }

    public void Dispose()
    {
        WindowEvents.ForcePolling = false;
        _runtime?.Dispose();
        Engine.Diagnostics.Log.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("a click", 1, false)]
    [InlineData("two clicks", 2, false)]
    [InlineData("a click, and the mouse moves off at once", 1, true)]
    public void Presses_and_releases_inside_one_frame_each_count_in_order_where_they_happened(string _, int clicks, bool moveOff)
    {
        Open();
        var at = WindowPoint(ButtonAt);
        var args = new List<string> { "mousemove", "--window", _window, at.X, at.Y, "click", "--repeat", clicks.ToString(CultureInfo.InvariantCulture), "--delay", "1", "1" };
        if (moveOff)
        {
            args.AddRange(["mousemove", "--window", _window, "5", "5"]);
        }
        InsideOneFrame([.. args]);

        var expected = Enumerable.Repeat(new[] { "Button:down", "Button:up", "Button:click" }, clicks).SelectMany(x => x);
        Assert.Equal(expected, Presses());
        Assert.False(_runtime.InputState.GetButton(0));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void A_key_tapped_inside_one_frame_goes_down_and_up_once_per_tap(int taps, bool polled)
    {
        Open(polled);
        // Without a window manager the keyboard goes to the window under the pointer.
        XTool.Run("mousemove", "--window", _window, "10", "10");
        _runtime.RunFrames(2);
        _keys.Lines.Clear();

        InsideOneFrame(["key", "--delay", "1", .. Enumerable.Repeat("Escape", taps)]);

        Assert.Equal(Enumerable.Repeat(new[] { "down", "up" }, taps).SelectMany(x => x), _keys.Lines.Select(l => l.Split('@')[0]));
        // One edge a frame: each down and up has a frame of its own.
        Assert.Equal(_keys.Lines.Count, _keys.Lines.Select(l => l.Split('@')[1]).Distinct().Count());
        Assert.False(_runtime.InputState.GetKey(Key.Escape));
    }

    [Fact]
    public void A_resized_window_shows_the_whole_picture_centred_between_bars_and_the_pointer_follows_the_fit()
    {
        Open();
        XTool.Run("windowsize", _window, "1400", "700");
        _runtime.RunFrames(3);

        // 700 / 640 window pixels a device pixel; the picture 393.75 wide from x = 503.
        var fit = WindowFit.Of(360, 640, 1400, 700);
        Assert.Equal((700f / 640f, 503f, 0f), (fit.Scale, fit.X, fit.Y));
        var window = _reader.Pixels!.Value;
        Assert.Equal((1400, 700), (window.Width, window.Height));
        (int, int, int) Pixel(float x, float y)
        {
            var c = Raylib.GetImageColor(window, (int)x, (int)y);
            return (c.R, c.G, c.B);
        }
        // Bars left and right; the picture between them from top to bottom, uncut.
        Assert.Equal((0, 0, 0), Pixel(fit.X / 2, 350));
        Assert.Equal((0, 0, 0), Pixel(1400 - fit.X / 2, 350));
        Assert.Equal((255, 0, 0), Pixel(fit.X + 4, 2));
        Assert.Equal((255, 0, 0), Pixel(fit.X + fit.Width - 4, 697));
        var button = fit.ToWindow(ButtonAt);
        Assert.Equal((0, 255, 0), Pixel(button.X, button.Y));
        Assert.Equal((255, 0, 0), Pixel(button.X + 44 * fit.Scale, button.Y));

        // A click on a bar hits nothing; one on the button, where the picture shows it, clicks it.
        InsideOneFrame("mousemove", "--window", _window, "20", "350", "click", "1");
        Assert.Empty(Presses());
        Assert.True(_runtime.InputState.PointerPosition.X < 0);
        var at = WindowPoint(ButtonAt);
        InsideOneFrame("mousemove", "--window", _window, at.X, at.Y, "click", "1");
        Assert.Equal(["Button:down", "Button:up", "Button:click"], Presses());
        Assert.Equal(fit, _backend.Fit);
    }

    private void InsideOneFrame(params string[] xdotool)
    {
        EventProbe.Journal.Clear();
        _runtime.RunFrames(1);
        XTool.Run(xdotool);
        _runtime.RunFrames(8);
    }

    private static List<string> Presses() => [.. EventProbe.Journal.Where(l => l.EndsWith(":down") || l.EndsWith(":up") || l.EndsWith(":click"))];

    private (string X, string Y) WindowPoint(Vector2 device)
    {
        var p = _backend.Fit.ToWindow(device);
        return (((int)MathF.Round(p.X)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(p.Y)).ToString(CultureInfo.InvariantCulture));
    }

    private sealed class KeyJournal : Component
    {
        public List<string> Lines { get; } = [];

        protected override void OnFrame()
        {
            var frame = EngineRuntime.Current.FrameCount;
            if (Engine.Input.Input.GetKeyDown(Key.Escape))
            {
                Lines.Add("down@" + frame);
            }
            if (Engine.Input.Input.GetKeyUp(Key.Escape))
            {
                Lines.Add("up@" + frame);
            }
        }
    }
}
