using Engine.Display;
using Engine.Input;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// The window read once a frame through raylib's state, where its window system's callbacks cannot
/// be chained. Keys come from raylib's queue of presses as well, so a key tapped inside one frame
/// still counts; a button pressed and released inside one frame is missed.
/// </summary>
internal sealed class PolledWindowEvents : IWindowEvents
{
    private readonly HashSet<int> _down = [];

    public void Collect(InputEventQueue queue, InputState state, WindowFit fit)
    {
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = RaylibKeys.Map(code);
            if (key == Key.None)
            {
                continue;
            }
            if (!_down.Add(code))
            {
                // Held before, pressed again: it was let go in between.
                queue.Key(key, false);
            }
            queue.Key(key, true);
            if (!Raylib.IsKeyDown((KeyboardKey)code))
            {
                queue.Key(key, false);
                _down.Remove(code);
            }
        }
        foreach (var code in RaylibKeys.Codes)
        {
            var down = Raylib.IsKeyDown(code);
            if (down ? _down.Add((int)code) : _down.Remove((int)code))
            {
                queue.Key(RaylibKeys.Map((int)code), down);
            }
        }
        var at = fit.ToDevice(Raylib.GetMousePosition());
        for (var b = 0; b < 3; b++)
        {
            if (Raylib.IsMouseButtonPressed((MouseButton)b))
            {
                queue.Button(b, true, at);
            }
            if (Raylib.IsMouseButtonReleased((MouseButton)b))
            {
                queue.Button(b, false, at);
            }
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            state.Scroll(wheel);
        }
    }

    public void Dispose()
    {
    }
}
