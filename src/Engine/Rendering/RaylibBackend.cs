using System.Numerics;
using Engine.Diagnostics;
using Engine.Display;
using Engine.Input;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Engine.Rendering;

/// <summary>
/// A desktop window through raylib. The game draws into a render target of the device profile's
/// size; the window shows it scaled to fit the desktop, and pointer positions are mapped back to
/// device pixels. Hidden, it serves the headless backend where a display server exists.
/// </summary>
public sealed class RaylibBackend : IRenderBackend
{
    private static readonly (KeyboardKey From, Key To)[] _keys = BuildKeyMap();
    private readonly bool _hidden;
    private readonly int _targetFps;
    private RenderTexture2D _target;
    private RaylibPainter? _painter;
    private DeviceProfile? _profile;
    private float _scale = 1f;
    private bool _open;
    private bool _frameDrawn;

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
    public float Scale => _scale;

    public void Open(DeviceProfile profile, string title)
    {
        _profile = profile;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.Msaa4xHint;
        if (_hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Min(profile.Width, 640), Math.Min(profile.Height, 640), title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (is a display server running?)");
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!_hidden)
        {
            var monitor = Raylib.GetCurrentMonitor();
            var mw = Raylib.GetMonitorWidth(monitor);
            var mh = Raylib.GetMonitorHeight(monitor);
            // Leave room for the desktop's panels and the window frame.
            _scale = mw > 0 && mh > 0 ? MathF.Min(1f, MathF.Min(mw * 0.9f / profile.Width, mh * 0.85f / profile.Height)) : 0.5f;
            Raylib.SetWindowSize(Math.Max(1, (int)(profile.Width * _scale)), Math.Max(1, (int)(profile.Height * _scale)));
            if (mw > 0 && mh > 0)
            {
                Raylib.SetWindowPosition((mw - (int)(profile.Width * _scale)) / 2, Math.Max(0, (mh - (int)(profile.Height * _scale)) / 2));
            }
            if (_targetFps > 0)
            {
                Raylib.SetTargetFPS(_targetFps);
            }
        }
        _target = Raylib.LoadRenderTexture(profile.Width, profile.Height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _painter = new RaylibPainter(new Vector2(profile.Width, profile.Height));
        _open = true;
    }

    public void PollInput(InputState state)
    {
        if (!_open || _hidden)
        {
            return;
        }
        foreach (var (from, to) in _keys)
        {
            if (Raylib.IsKeyPressed(from))
            {
                state.PressKey(to);
            }
            if (Raylib.IsKeyReleased(from))
            {
                state.ReleaseKey(to);
            }
        }
        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            state.Type(char.ConvertFromUtf32(ch));
        }
        var mouse = Raylib.GetMousePosition();
        var h = _profile!.Height;
        state.MovePointer(new Vector2(mouse.X / _scale, h - mouse.Y / _scale));
        for (var b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            if (Raylib.IsMouseButtonPressed(button))
            {
                state.PressButton(b);
            }
            if (Raylib.IsMouseButtonReleased(button))
            {
                state.ReleaseButton(b);
            }
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            state.Scroll(wheel);
        }
    }

    public void BeginFrame()
    {
        Raylib.BeginTextureMode(_target);
        // Colour blends as usual; alpha accumulates towards opaque, so the frame stays opaque where
        // translucent shapes were drawn over it (a plain alpha blend would thin the target's alpha).
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void EndFrame()
    {
        _painter!.ResetClips();
        _painter.SweepTextures();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        if (!_hidden)
        {
            var w = _profile!.Width;
            var h = _profile.Height;
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w * _scale, h * _scale), Vector2.Zero, 0, Color.White);
        }
        Raylib.EndDrawing();
        _frameDrawn = true;
    }

    public bool SaveScreenshot(string path)
    {
        if (!_open || !_frameDrawn)
        {
            Log.Error("no screenshot: no frame has been drawn");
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

    public unsafe Engine.Assets.Texture? CaptureFrame()
    {
        if (!_open || !_frameDrawn)
        {
            Log.Error("no screen capture: no frame has been drawn");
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
        _painter?.ReleaseTextures();
        Raylib.UnloadRenderTexture(_target);
        Raylib.CloseWindow();
        _open = false;
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Return), (KeyboardKey.KpEnter, Key.Return),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        };
        for (var i = 0; i < 26; i++)
        {
            map.Add((KeyboardKey.A + i, Key.A + i));
        }
        for (var i = 0; i < 10; i++)
        {
            map.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        }
        for (var i = 0; i < 12; i++)
        {
            map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        }
        return [.. map];
    }
}
