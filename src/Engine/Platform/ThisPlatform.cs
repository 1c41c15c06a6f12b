namespace Engine.Platform;

/// <summary>
/// The platform's ways of doing what differs between Linux and Windows, chosen once, when the
/// process first asks. Layers ask here rather than testing the operating system themselves.
/// </summary>
public static class ThisPlatform
{
    /// <summary>True on Windows; everything else this program runs on is Linux.</summary>
    public static bool IsWindows { get; } = OperatingSystem.IsWindows();

    /// <summary>The dynamic loader.</summary>
    public static INativeLoader Loader { get; } = IsWindows ? new WindowsNativeLoader() : new LinuxNativeLoader();

    /// <summary>Picks the value for this platform.</summary>
    public static T Pick<T>(T linux, T windows) => IsWindows ? windows : linux;
}
