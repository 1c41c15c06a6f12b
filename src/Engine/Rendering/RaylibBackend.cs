using System.Numerics;
using Engine.Diagnostics;
using Engine.Display;
using Engine.Input;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// A desktop window through raylib. The window shows the device profile scaled to fit the desktop,
/// and after the player resizes or maximises it, scaled to fit the new size, centred, with bars
/// beside it (<see cref="WindowFit"/>): each frame is drawn straight at the window's own pixel size
/// (text rasterised at that size), and pointer positions are mapped back to device pixels through
/// the same fit. Every key and button edge the window system delivers reaches the input in order
/// (<see cref="IWindowEvents"/>). Screenshots are device-sized: they come from a render target of
/// the profile's size, drawn when a picture is saved. Hidden, the backend draws only into that
/// target (the headless backend where a display server exists).
/// </summary>
public sealed class RaylibBackend : IRenderBackend
{
    private readonly bool _hidden;
    private readonly InputEventQueue _queue = new();
    private IWindowEvents? _events;
    private readonly int _targetFps;
    private RenderTexture2D _target;
    private bool _hasTarget;
    private RaylibPainter? _painter;
    private DeviceProfile? _profile;
    // The fit of the window's first size, kept exactly while the window has that size.
    private WindowFit _firstFit;
    private (int W, int H) _firstSize;
    private WindowFit _fit;
    private (int W, int H) _fitSize;
    private bool _open;
    private bool _inFrame;
    // The target holds the latest frame; otherwise a screenshot draws the scene into it first.
    private bool _targetCurrent;
    private bool _targetDrawn;

    /// <param name="hidden">Draw off screen (no visible window), as fast as the loop runs.</param>
    /// <param name="targetFps">Frame cap of a visible window; 0 for none.</param>
    public RaylibBackend(bool hidden, int targetFps = 60)
    {
        _hidden = hidden;
        _targetFps = targetFps;
    }

    /// <summary>True when a display server is there to open a window on.</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public bool CanDraw => _open;

    public IPainter Painter => _painter ?? throw new InvalidOperationException("the window is not open");

    public bool CloseRequested => _open && !_hidden && Raylib.WindowShouldClose();

    public bool HasFocus => !_open || _hidden || Raylib.IsWindowFocused();

    public bool IsMinimized => _open && !_hidden && Raylib.IsWindowMinimized();

    /// <summary>How much the device screen is scaled down (or up) to fit the window.</summary>
    public float Scale => _fit.Scale;

    /// <summary>Where the device picture sits in the window now.</summary>
    public WindowFit Fit => _fit;

    /// <summary>
    /// Draws the scene as it stands now; the engine run sets it, so a screenshot of a frame that was
    /// not drawn into the device-sized picture (a headless frame nobody asked for, any window frame)
    /// can still be saved.
    /// </summary>
    internal Action<IPainter>? SceneDrawer { get; set; }

    /// <summary>
    /// The PNG of the window's icon; when unset, the running engine's <see cref="Runtime.EngineOptions.WindowIcon"/>.
    /// </summary>
    public string? IconPath { get; init; }

    public void Open(DeviceProfile profile, string title)
    {
        _profile = profile;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: the interface's edges come antialiased in its textures, and a software
        // renderer pays for every sample (about a core more at 60 frames a second for the same picture).
        Raylib.SetConfigFlags(_hidden ? ConfigFlags.HiddenWindow : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Math.Min(profile.Width, 640), Math.Min(profile.Height, 640), title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (is a display server running?)");
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!_hidden)
        {
            SetIcon(IconPath ?? Runtime.EngineRuntime.CurrentOrNull?.Options.WindowIcon);
            var monitor = Raylib.GetCurrentMonitor();
            var mw = Raylib.GetMonitorWidth(monitor);
            var mh = Raylib.GetMonitorHeight(monitor);
            // Leave room for the desktop's panels and the window frame.
            var scale = mw > 0 && mh > 0 ? MathF.Min(1f, MathF.Min(mw * 0.9f / profile.Width, mh * 0.85f / profile.Height)) : 0.5f;
            _firstSize = (Math.Max(1, (int)(profile.Width * scale)), Math.Max(1, (int)(profile.Height * scale)));
            _firstFit = new WindowFit(profile.Width, profile.Height, scale, 0, 0);
            _fit = _firstFit;
            _fitSize = _firstSize;
            Raylib.SetWindowSize(_firstSize.W, _firstSize.H);
            if (mw > 0 && mh > 0)
            {
                Raylib.SetWindowPosition((mw - _firstSize.W) / 2, Math.Max(0, (mh - _firstSize.H) / 2));
            }
            if (_targetFps > 0)
            {
                Raylib.SetTargetFPS(_targetFps);
            }
        }
        else
        {
            _fit = new WindowFit(profile.Width, profile.Height, 1f, 0, 0);
            EnsureTarget();
        }
        _painter = new RaylibPainter(new Vector2(profile.Width, profile.Height));
        _open = true;
        if (!_hidden)
        {
            _events = WindowEvents.Open();
        }
    }

    // A missing or unreadable icon costs the icon only: one warning, and the system's default.
    private static void SetIcon(string? path)
    {
        if (path is null)
        {
            return;
        }
        var full = Path.GetFullPath(path, AppContext.BaseDirectory);
        if (!File.Exists(full))
        {
            Log.Warning("window icon " + full + " does not exist: the window has no icon of its own");
            return;
        }
        // raylib's own complaint would be a second line about the same file.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var image = Raylib.LoadImage(full);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsImageValid(image))
        {
            Log.Warning("window icon " + full + " is not a readable PNG: the window has no icon of its own");
            return;
        }
        // The window system takes the icon as 8-bit RGBA only.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    public void PollInput(InputState state)
    {
        if (!_open || _hidden)
        {
            return;
        }
        FollowWindowSize();
        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            state.Type(char.ConvertFromUtf32(ch));
        }
        _events!.Collect(_queue, state, _fit);
        _queue.Apply(state, _fit.ToDevice(Raylib.GetMousePosition()));
    }

    // The window's size changes only in raylib's event poll; the fit follows it once a frame.
    private void FollowWindowSize()
    {
        var size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (size == _fitSize)
        {
            return;
        }
        _fitSize = size;
        _fit = size == _firstSize ? _firstFit : WindowFit.Of(_profile!.Width, _profile.Height, size.Item1, size.Item2);
    }

    public void BeginFrame()
    {
        if (_hidden)
        {
            BeginTarget();
            return;
        }
        Raylib.BeginDrawing();
        FollowWindowSize();
        _painter!.PixelScale = _fit.Scale;
        if (_fit == _firstFit)
        {
            _painter.Picture = null;
        }
        else
        {
            // Bars where the picture does not reach; the picture is drawn through a viewport of its
            // own, so the painter's coordinates stay those of a picture at the window's origin.
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            var picture = new Rectangle(_fit.X, _fit.Y, MathF.Round(_fit.Width), MathF.Round(_fit.Height));
            Rlgl.Viewport((int)picture.X, _fitSize.H - (int)picture.Y - (int)picture.Height, (int)picture.Width, (int)picture.Height);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, _fit.Width, _fit.Height, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            _painter.Picture = picture;
        }
        BeginPainting();
    }

    public void EndFrame()
    {
        EndPainting();
        _painter!.SweepTextures();
        if (_hidden)
        {
            EndTarget();
            // Presented as a visible frame would be, so a drawn frame costs its drawing here: a
            // software renderer otherwise defers the work, and drops it when the next frame clears.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
            return;
        }
        // raylib's frame end: presents the window, waits out the frame cap and reads the events.
        Raylib.EndDrawing();
        _targetCurrent = false;
    }

    public void SkipFrame()
    {
        if (!_open)
        {
            return;
        }
        _painter!.SweepTextures();
        _targetCurrent = false;
        if (!_hidden && _targetFps > 0)
        {
            // Nothing is presented, so raylib's frame end does not pace the loop: wait a frame here.
            Raylib.WaitTime(1.0 / _targetFps);
        }
        Raylib.PollInputEvents();
    }

    public bool SaveScreenshot(string path)
    {
        if (!PrepareTarget("screenshot"))
        {
            return false;
        }
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        Raylib.ImageFlipVertical(ref image);
        var ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            Log.Error("screenshot could not be written to " + full);
        }
        return ok;
    }

    // The device-size picture the screenshot and the capture read: the window draws at its own size,
    // so the scene is drawn into the picture on demand when this frame has not filled it yet.
    private bool PrepareTarget(string purpose)
    {
        if (!_open)
        {
            Log.Error("no " + purpose + ": no frame has been drawn");
            return false;
        }
        if (_targetCurrent)
        {
            return true;
        }
        if (_inFrame)
        {
            Log.Error("no " + purpose + ": a frame is being drawn (save it after the frame)");
            return false;
        }
        if (SceneDrawer is { } draw)
        {
            BeginTarget();
            try
            {
                draw(_painter!);
            }
            finally
            {
                EndPainting();
                EndTarget();
            }
            return true;
        }
        if (!_targetDrawn)
        {
            Log.Error("no " + purpose + ": no frame has been drawn");
            return false;
        }
        return true;
    }

    public unsafe Engine.Assets.Texture? CaptureFrame()
    {
        if (!PrepareTarget("screen capture"))
        {
            return null;
        }
        // Read back as the screenshot does, so both give the same pixels.
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new Engine.Assets.Texture(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }
        _events?.Dispose();
        _events = null;
        _queue.Clear();
        _painter?.ReleaseTextures();
        if (_hasTarget)
        {
            Raylib.UnloadRenderTexture(_target);
            _hasTarget = false;
        }
        Raylib.CloseWindow();
        _open = false;
    }

    /// <summary>The device-sized picture; a visible window makes it only once a screenshot is taken.</summary>
    private void EnsureTarget()
    {
        if (_hasTarget)
        {
            return;
        }
        _target = Raylib.LoadRenderTexture(_profile!.Width, _profile.Height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
    }

    private void BeginTarget()
    {
        EnsureTarget();
        Raylib.BeginTextureMode(_target);
        _painter!.PixelScale = 1f;
        _painter.Picture = null;
        BeginPainting();
    }

    private void EndTarget()
    {
        Raylib.EndTextureMode();
        _targetCurrent = true;
        _targetDrawn = true;
    }

    private void BeginPainting()
    {
        _inFrame = true;
        // Colour blends as usual; alpha accumulates towards opaque, so the frame stays opaque where
        // translucent shapes were drawn over it (a plain alpha blend would thin the target's alpha).
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    private void EndPainting()
    {
        _painter!.ResetClips();
        Raylib.EndBlendMode();
        _inFrame = false;
    }
}
