using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Display;
using Engine.Input;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// The window system's own key, button and wheel callbacks, each chained in front of raylib's, so
/// every edge is seen in order however many come between two frames (raylib keeps only each
/// button's state per frame). raylib's library exports none of its window system's functions: they
/// are found in its symbol table, and used only when the library matches that table and each
/// callback replaced is the one raylib set (see <see cref="TryInstall"/>). The callbacks run on the
/// main thread, inside raylib's event poll at the end of a frame.
/// </summary>
internal sealed unsafe class GlfwEventHook : IWindowEvents
{
    private const int Release = 0;
    private const int Press = 1;

    private static readonly string[] Names =
    [
        "InitWindow", "GetWindowHandle", "glfwGetCurrentContext",
        "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetScrollCallback",
        "MouseButtonCallback", "KeyCallback", "MouseScrollCallback",
    ];

    private static GlfwEventHook? _active;

    private readonly List<Edge> _edges = [];
    private readonly nint _window;
    private readonly (nint Set, nint Raylib)[] _chained;
    private readonly delegate* unmanaged<nint, int, int, int, void> _raylibButton;
    private readonly delegate* unmanaged<nint, int, int, int, int, void> _raylibKey;
    private readonly delegate* unmanaged<nint, double, double, void> _raylibScroll;
    private float _scroll;

    private GlfwEventHook(nint window, (nint Set, nint Raylib)[] chained)
    {
        _window = window;
        _chained = chained;
        _raylibButton = (delegate* unmanaged<nint, int, int, int, void>)chained[0].Raylib;
        _raylibKey = (delegate* unmanaged<nint, int, int, int, int, void>)chained[1].Raylib;
        _raylibScroll = (delegate* unmanaged<nint, double, double, void>)chained[2].Raylib;
    }

    /// <summary>Chains the callbacks of the open window; null, with what did not match, when it cannot.</summary>
    public static GlfwEventHook? TryInstall(out string problem)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
            || !NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow)
            || !NativeLibrary.TryGetExport(lib, "GetWindowHandle", out var getHandle))
        {
            problem = "raylib's library is not where it was loaded from";
            return null;
        }
        if (!TryFindLibrary(initWindow, out var path, out var loadedAt))
        {
            problem = "raylib's library file cannot be found";
            return null;
        }
        var symbols = ElfSymbols.Functions(path, Names);
        if (symbols is null || symbols.Count != Names.Length)
        {
            problem = "raylib's library " + path + " has no table of its window system's functions";
            return null;
        }
        nint At(string name) => loadedAt + (nint)symbols[name];
        if (At("InitWindow") != initWindow || At("GetWindowHandle") != getHandle)
        {
            problem = "raylib's library does not match its symbol table";
            return null;
        }
        var window = ((delegate* unmanaged<nint>)At("glfwGetCurrentContext"))();
        if (window == 0 || window != (nint)Raylib.GetWindowHandle())
        {
            problem = "raylib's window is not the window system's current window";
            return null;
        }
        var wanted = new (string Set, string Raylib, nint Ours)[]
        {
            ("glfwSetMouseButtonCallback", "MouseButtonCallback", (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnButton),
            ("glfwSetKeyCallback", "KeyCallback", (nint)(delegate* unmanaged<nint, int, int, int, int, void>)&OnKey),
            ("glfwSetScrollCallback", "MouseScrollCallback", (nint)(delegate* unmanaged<nint, double, double, void>)&OnScroll),
        };
        var chained = new (nint Set, nint Raylib)[wanted.Length];
        for (var i = 0; i < wanted.Length; i++)
        {
            var set = At(wanted[i].Set);
            var previous = SetCallback(set, window, wanted[i].Ours);
            chained[i] = (set, previous);
            if (previous != At(wanted[i].Raylib))
            {
                for (var j = i; j >= 0; j--)
                {
                    SetCallback(chained[j].Set, window, chained[j].Raylib);
                }
                problem = "the window's " + wanted[i].Raylib + " is not raylib's";
                return null;
            }
        }
        problem = "";
        _active = new GlfwEventHook(window, chained);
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
        foreach (var (set, raylib) in _chained)
        {
            SetCallback(set, _window, raylib);
        }
        _active = null;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (_active is not { } hook)
        {
            return;
        }
        hook._raylibButton(window, button, action, mods);
        if (action is Press or Release && window == hook._window)
        {
            // raylib's cursor callback has seen every move before this edge: this is where it happened.
            hook._edges.Add(new Edge(-1, button, action == Press, Raylib.GetMousePosition()));
        }
    }

    [UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (_active is not { } hook)
        {
            return;
        }
        hook._raylibKey(window, key, scancode, action, mods);
        // Repeats of a held key are not edges.
        if (action is Press or Release && window == hook._window)
        {
            hook._edges.Add(new Edge(key, -1, action == Press, default));
        }
    }

    [UnmanagedCallersOnly]
    private static void OnScroll(nint window, double x, double y)
    {
        if (_active is not { } hook)
        {
            return;
        }
        hook._raylibScroll(window, x, y);
        // raylib keeps only the last wheel step of a frame; these add up.
        hook._scroll += (float)(Math.Abs(x) > Math.Abs(y) ? x : y);
    }

    // The window system's setters all take the window and the new callback and return the old one.
    private static nint SetCallback(nint setter, nint window, nint callback) =>
        ((delegate* unmanaged<nint, nint, nint>)setter)(window, callback);

    private static bool TryFindLibrary(nint address, out string path, out nint loadedAt)
    {
        path = "";
        loadedAt = 0;
        if (!(NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "dladdr", out var dladdr))
            && !(NativeLibrary.TryLoad("libdl.so.2", out var libdl) && NativeLibrary.TryGetExport(libdl, "dladdr", out dladdr)))
        {
            return false;
        }
        DlInfo info;
        if (((delegate* unmanaged<nint, DlInfo*, int>)dladdr)(address, &info) == 0 || info.FileName == 0)
        {
            return false;
        }
        path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        loadedAt = info.Base;
        return path.Length > 0;
    }

    private readonly record struct Edge(int Key, int Button, bool Down, Vector2 At);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }
}
