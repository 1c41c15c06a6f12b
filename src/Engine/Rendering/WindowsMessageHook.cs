using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Display;
using Engine.Input;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// Windows: the window's message procedure subclassed in front of the window system's, so every
/// button and key edge is seen in order, with the pointer where it was, however many come between
/// two frames (raylib keeps only each button's state per frame). The procedure runs on the main
/// thread, inside raylib's event poll at the end of a frame, and passes every message on.
/// </summary>
internal sealed unsafe partial class WindowsMessageHook : IWindowEvents
{
    private const int GWLP_WNDPROC = -4;
    private const uint WM_KEYDOWN = 0x100;
    private const uint WM_KEYUP = 0x101;
    private const uint WM_SYSKEYDOWN = 0x104;
    private const uint WM_SYSKEYUP = 0x105;
    private const uint WM_LBUTTONDOWN = 0x201;
    private const uint WM_LBUTTONUP = 0x202;
    private const uint WM_RBUTTONDOWN = 0x204;
    private const uint WM_RBUTTONUP = 0x205;
    private const uint WM_MBUTTONDOWN = 0x207;
    private const uint WM_MBUTTONUP = 0x208;
    private const uint WM_MOUSEWHEEL = 0x20A;
    private const uint WM_MOUSEHWHEEL = 0x20E;
    private const float WheelStep = 120f;

    private static WindowsMessageHook? _active;

    private readonly List<Edge> _edges = [];
    private readonly nint _window;
    private readonly nint _previous;
    private float _scroll;

    private WindowsMessageHook(nint window, nint previous)
    {
        _window = window;
        _previous = previous;
    }

    /// <summary>Subclasses the open window; null, with what failed, when it cannot.</summary>
    public static WindowsMessageHook? TryInstall(out string problem)
    {
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0 || IsWindow(window) == 0)
        {
            problem = "raylib's window handle is not a window";
            return null;
        }
        var ours = (nint)(delegate* unmanaged<nint, uint, nint, nint, nint>)&Procedure;
        var previous = GetWindowLongPtrW(window, GWLP_WNDPROC);
        if (previous == 0)
        {
            problem = "the window's message procedure cannot be read";
            return null;
        }
        // Set before the procedure is swapped: a message may arrive as soon as it is.
        _active = new WindowsMessageHook(window, previous);
        if (SetWindowLongPtrW(window, GWLP_WNDPROC, ours) != previous || GetWindowLongPtrW(window, GWLP_WNDPROC) != ours)
        {
            SetWindowLongPtrW(window, GWLP_WNDPROC, previous);
            _active = null;
            problem = "the window's message procedure cannot be replaced";
            return null;
        }
        problem = "";
        return _active;
    }

    public void Collect(InputEventQueue queue, InputState state, WindowFit fit)
    {
        foreach (var e in _edges)
        {
            if (e.Button >= 0)
            {
                queue.Button(e.Button, e.Down, fit.ToDevice(e.At));
            }
            else
            {
                queue.Key(RaylibKeys.Map(e.Key), e.Down);
            }
        }
        _edges.Clear();
        if (_scroll != 0)
        {
            state.Scroll(_scroll);
            _scroll = 0;
        }
    }

    public void Dispose()
    {
        if (!ReferenceEquals(_active, this))
        {
            return;
        }
        SetWindowLongPtrW(_window, GWLP_WNDPROC, _previous);
        _active = null;
    }

    /// <summary>What a message means for the input (-1: nothing): a button and whether it went down.</summary>
    private static (int Button, bool Down) ButtonOf(uint message) => message switch
    {
        WM_LBUTTONDOWN => (0, true),
        WM_LBUTTONUP => (0, false),
        WM_RBUTTONDOWN => (1, true),
        WM_RBUTTONUP => (1, false),
        WM_MBUTTONDOWN => (2, true),
        WM_MBUTTONUP => (2, false),
        _ => (-1, false),
    };

    [UnmanagedCallersOnly]
    private static nint Procedure(nint window, uint message, nint wParam, nint lParam)
    {
        var hook = _active;
        if (hook is null || window != hook._window)
        {
            return hook is null ? DefWindowProcW(window, message, wParam, lParam) : CallWindowProcW(hook._previous, window, message, wParam, lParam);
        }
        var (button, down) = ButtonOf(message);
        if (button >= 0)
        {
            // Client coordinates of the pointer when the button changed, as signed 16-bit halves.
            hook._edges.Add(new Edge(-1, button, down, new Vector2((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF))));
        }
        else if (message is WM_MOUSEWHEEL or WM_MOUSEHWHEEL)
        {
            var step = (short)((wParam >> 16) & 0xFFFF) / WheelStep;
            hook._scroll += message == WM_MOUSEHWHEEL ? -step : step;
        }
        else if (message is WM_KEYDOWN or WM_SYSKEYDOWN or WM_KEYUP or WM_SYSKEYUP)
        {
            var pressed = message is WM_KEYDOWN or WM_SYSKEYDOWN;
            // Bit 30: the key was down before this message, so a press is a repeat, not an edge.
            var repeat = pressed && (lParam & (1 << 30)) != 0;
            var code = WindowsKeys.ToRaylib((int)wParam, (int)((lParam >> 16) & 0xFF), (lParam & (1 << 24)) != 0);
            if (!repeat && code != 0)
            {
                hook._edges.Add(new Edge(code, -1, pressed, default));
            }
        }
        return CallWindowProcW(hook._previous, window, message, wParam, lParam);
    }

    private readonly record struct Edge(int Key, int Button, bool Down, Vector2 At);

    [LibraryImport("user32.dll")]
    private static partial int IsWindow(nint window);

    [LibraryImport("user32.dll")]
    private static partial nint GetWindowLongPtrW(nint window, int index);

    [LibraryImport("user32.dll")]
    private static partial nint SetWindowLongPtrW(nint window, int index, nint value);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(nint previous, nint window, uint message, nint wParam, nint lParam);

    [LibraryImport("user32.dll")]
    private static partial nint DefWindowProcW(nint window, uint message, nint wParam, nint lParam);
}
