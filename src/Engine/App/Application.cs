using Engine.Runtime;

namespace Engine.App;

/// <summary>The application: its folders, identity and run-time switches.</summary>
public static class Application
{
    private static EngineRuntime R => EngineRuntime.Current;

    /// <summary>The program's own read-only data folder.</summary>
    public static string DataPath => R.Options.DataPath;

    /// <summary>Files shipped with the program (read-only): DataPath/StreamingAssets.</summary>
    public static string StreamingAssetsPath => Path.Combine(R.Options.DataPath, "StreamingAssets").Replace('\\', '/');

    /// <summary>The per-user writable folder (settings, cache, log).</summary>
    public static string PersistentDataPath => R.Options.PersistentDataPath;

    public static string Version => R.Options.Version;

    public static string Identifier => R.Options.Identifier;

    public static string ProductName => R.Options.ProductName;

    /// <summary>Always false: this program is never the engine's editor.</summary>
    public static bool IsEditor => false;

    /// <summary>Keep running the frame loop while the window is in the background.</summary>
    public static bool RunInBackground
    {
        get => R.RunInBackground;
        set => R.RunInBackground = value;
    }

    public static bool IsFocused => R.HasFocus;

    /// <summary>Ends the frame loop cleanly after the current frame.</summary>
    public static void Quit() => R.RequestQuit();
}
