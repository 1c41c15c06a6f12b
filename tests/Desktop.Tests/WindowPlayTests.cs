using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Display;
using Engine.Rendering;
using Engine.Runtime;
using Raylib_cs;
using Sdk.Dialogs;

namespace Desktop.Tests;

/// <summary>
/// The program in its real window, played with real X input (xdotool under Xvfb): a quick click on
/// the privacy dialog's 同意, a quick tap of the back key, and a window resized under the game.
/// Input is sent while the main thread waits inside a frame, so all of it reaches the window
/// between two frames, as a touchpad tap does.
/// </summary>
[Collection("desktop")]
public sealed class WindowPlayTests : IDisposable
{
    private readonly DesktopRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public async Task A_quick_click_on_agree_and_a_quick_tap_of_the_back_key_are_taken()
    {
        await using var servers = await SampleServers.StartIfNeededAsync(_run.Content, _run.Persistent);
        var code = _run.Run(Options(), (line, _) =>
        {
            if (line == "[SDK] Privacy dialog shown")
            {
                // The dialog is built on the next frame: click it on the one after.
                MainThread.Post(() => MainThread.Post(() => Click(XWindow(), ((RaylibBackend)EngineRuntime.Current.Backend).Fit.ToWindow(Agree()))));
            }
            else if (line.StartsWith("[sample] first screen shown", StringComparison.Ordinal))
            {
                MainThread.Post(() => TapEscape(XWindow()));
            }
            else if (line == "[sample] back key: asking whether to leave")
            {
                EngineRuntime.Current.RequestQuit();
            }
        });

        Assert.True(code == 0 && _run.Count("Info:[sample] back key: asking whether to leave") == 1, string.Join("\n", _run.Lines.TakeLast(30)));
        Assert.Equal(1, _run.Count("Info:[SDK] Privacy dialog shown"));
    }

    [Fact]
    public async Task A_resized_window_fits_the_whole_picture_between_bars_and_a_click_lands_through_the_same_fit()
    {
        await using var servers = await SampleServers.StartIfNeededAsync(_run.Content, _run.Persistent);
        // 1080 × 1920 into 1400 × 700: 700 / 1920 a device pixel, the picture 393.75 wide from x = 503.
        var expected = WindowFit.Of(1080, 1920, 1400, 700);
        WindowPixels? pixels = null;
        WindowFit fit = default;
        var code = _run.Run(Options(), (line, _) =>
        {
            if (line == "[SDK] Privacy dialog shown")
            {
                MainThread.Post(() =>
                {
                    Xdotool("windowsize", XWindow(), "1400", "700");
                    pixels = new SceneObject("[window pixels]").AddComponent<WindowPixels>();
                    // Frames for the new size to reach the window and be drawn.
                    MainThread.Post(() => MainThread.Post(() => MainThread.Post(() =>
                    {
                        fit = ((RaylibBackend)EngineRuntime.Current.Backend).Fit;
                        // Where the player sees the button.
                        Click(XWindow(), expected.ToWindow(Agree()));
                    })));
                });
            }
            else if (line.StartsWith("[sample] first screen shown", StringComparison.Ordinal))
            {
                EngineRuntime.Current.RequestQuit();
            }
        });

        Assert.Equal(expected, fit);
        Assert.True(code == 0 && _run.Count("Info:[sample] first screen shown") == 1, string.Join("\n", _run.Lines.TakeLast(30)));
        Assert.Equal((1400, 700), (pixels!.Width, pixels.Height));
        Assert.Equal((0, 0, 0), pixels.At(250, 350));
        Assert.Equal((0, 0, 0), pixels.At(1150, 350));
        // The picture's corners are drawn (the first screen's art), top and bottom inside the window.
        Assert.NotEqual((0, 0, 0), pixels.At(510, 5));
        Assert.NotEqual((0, 0, 0), pixels.At(890, 694));
    }

    // A default start (the channel SDK's privacy dialog comes only there), answered by the player.
    private DesktopOptions Options() => new()
    {
        Headless = false,
        Frames = 3000,
        PersistentDataPath = _run.Persistent,
        Sdk = "login=auto",
        ContentPath = _run.Content,
    };

    private static Vector2 Agree() =>
        SdkDialogView.Ensure().ButtonRect("agree")?.WorldRect.Center ?? throw new InvalidOperationException("the privacy dialog has no agree button");

    private static void TapEscape(string window)
    {
        // No window manager gives the window the keyboard: take it as one would.
        Xdotool("windowfocus", "--sync", window);
        Xdotool("key", "Escape");
    }

    private static void Click(string window, Vector2 at) =>
        Xdotool("mousemove", "--window", window, Whole(at.X), Whole(at.Y), "click", "1");

    private static string Whole(float f) => ((int)MathF.Round(f)).ToString(CultureInfo.InvariantCulture);

    private static string XWindow() => Xdotool("search", "--name", "^GameShell$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();

    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool could not start");
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("xdotool " + string.Join(' ', args) + ": " + error);
        }
        // The server has the input; a moment for it to reach the window's connection.
        Thread.Sleep(50);
        return output;
    }

    /// <summary>Drawn last, keeps what the frame put into the window before it is shown.</summary>
    private sealed class WindowPixels : Component, IRenderable
    {
        private Raylib_cs.Image _image;
        private bool _has;

        public int RenderOrder => int.MaxValue;

        public int Width => _image.Width;

        public int Height => _image.Height;

        public (int, int, int) At(int x, int y)
        {
            var c = Raylib.GetImageColor(_image, x, y);
            return (c.R, c.G, c.B);
        }

        public void Render(IPainter painter)
        {
            if (_has)
            {
                Raylib.UnloadImage(_image);
            }
            Rlgl.DrawRenderBatchActive();
            _image = Raylib.LoadImageFromScreen();
            _has = true;
        }
    }
}
