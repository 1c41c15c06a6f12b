using Engine.Diagnostics;
using Engine.Platform;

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
        if (!ForcePolling)
        {
            string problem;
            IWindowEvents? hook = ThisPlatform.IsWindows ? WindowsMessageHook.TryInstall(out problem) : GlfwEventHook.TryInstall(out problem);
            if (hook is not null)
            {
                return hook;
            }
            Log.Warning("window input: " + problem + "; read once a frame instead (a press and release inside one frame is missed)");
        }
        return new PolledWindowEvents();
    }
}
