using Engine.Display;
using Engine.Input;
using Engine.Rendering;

namespace Engine.Runtime;

/// <summary>How an engine run is set up.</summary>
public sealed class EngineOptions
{
    /// <summary>
    /// No visible window. Only frames that may be saved are drawn (off screen, when a display server
    /// exists; else none): see <see cref="EngineRuntime"/>.
    /// </summary>
    public bool Headless { get; init; }

    /// <summary>When set, every frame advances time by exactly this many seconds (deterministic runs).</summary>
    public double? FixedFrameStep { get; init; }

    /// <summary>Frame cap of the visible window (and of a paced headless run).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>
    /// Headless, frames still keep <see cref="TargetFps"/> in real time, as on a device, so outside work
    /// (the network, the servers) gets the time it has between frames there. Off, headless frames run
    /// flat out, for tests on a stepped clock.
    /// </summary>
    public bool PaceHeadless { get; init; }

    /// <summary>Most physics steps one frame may run to catch up; the rest of a long stall is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; init; } = 8;

    /// <summary>Longest frame time taken into account (seconds), as after a stall in a debugger.</summary>
    public double MaxDeltaTime { get; init; } = 1.0 / 3.0;

    public DeviceProfile Device { get; init; } = DeviceProfile.Default;

    /// <summary>The program's read-only data folder (scenes, built-in resources, streaming assets).</summary>
    public string DataPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "Data").Replace('\\', '/');

    /// <summary>The per-user writable folder; defaults to the user's data folder for this program.</summary>
    public string PersistentDataPath { get; init; } = DefaultPersistentDataPath();

    public string Version { get; init; } = "1.0.0";

    public string Identifier { get; init; } = "com.orbelin.gameshell";

    public string ProductName { get; init; } = "GameShell";

    public string WindowTitle { get; init; } = "GameShell";

    /// <summary>A PNG shown as the window's icon; null for the system's default icon.</summary>
    public string? WindowIcon { get; init; }

    /// <summary>Where scene layouts are looked up; defaults to DataPath/Scenes.</summary>
    public string? ScenesPath { get; init; }

    /// <summary>Extra input (scripted steps) applied after the window's own each frame.</summary>
    public IInputSource? Input { get; init; }

    /// <summary>Replaces the real clock (tests); ignored when <see cref="FixedFrameStep"/> is set.</summary>
    public IClock? Clock { get; init; }

    /// <summary>Replaces the backend chosen from <see cref="Headless"/> and the display.</summary>
    public IRenderBackend? Backend { get; init; }

    /// <summary>Whether the log also goes to a file under the persistent-data folder.</summary>
    public bool LogToFile { get; init; } = true;

    /// <summary>
    /// The platform's own place for a program's per-user data, with "GameShell" under it:
    /// %LOCALAPPDATA% on Windows; $XDG_DATA_HOME on Linux, or ~/.local/share where it is unset or
    /// not absolute. The folder need not exist yet: the run makes it (the runtime's own lookup gives
    /// nothing for a folder that does not exist, as on a fresh account).
    /// </summary>
    public static string DefaultPersistentDataPath()
    {
        string? root;
        if (OperatingSystem.IsWindows())
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        }
        else
        {
            root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
            {
                var home = Environment.GetEnvironmentVariable("HOME");
                root = string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".local", "share");
            }
        }
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Path.GetTempPath(), "gameshell-data");
        }
        return Path.Combine(root, "GameShell").Replace('\\', '/');
    }
}
