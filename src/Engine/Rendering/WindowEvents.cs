using Engine.Diagnostics;

namespace Engine.Rendering;

/// <summary>Chooses, once per window, how its keys and buttons are read on this platform.</summary>
internal static class WindowEvents
{
    /// <summary>
    /// Set by tests to see the polled way on this machine.
    /// </summary>
    internal static bool ForcePolling { get; set; }

    /// <summary>For the window just opened, on the main thread.</summary>
    public static IWindowEvents Open()
    {
        // Elsewhere (Windows: a subclass of the window's message procedure would do the same) the
        // window is polled until such a way is added here.
        if (OperatingSystem.IsLinux() && !ForcePolling)
        {
            if (GlfwEventHook.TryInstall(out var problem) is { } hook)
            {
                return hook;
            }
            Log.Warning("window input: " + problem + "; read once a frame instead (a press and release inside one frame is missed)");
        }
        return new PolledWindowEvents();
    }
}
