namespace Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class DesktopOptions
{
    public bool Headless { get; init; }
    public long? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? PersistentDataPath { get; init; }
    public string? Device { get; init; }
    public string? OssPath { get; init; }
    public string? InputScript { get; init; }
    public double? FixedStep { get; init; }
    public string? ConfigPath { get; init; }
    public bool Dev { get; init; }
    public bool Watch { get; init; }

    /// <summary>With --dev: keep the start-up's fixed loading pauses, which development runs leave out.</summary>
    public bool DevPauses { get; init; }
    public string? Sdk { get; init; }
    public string? ContentPath { get; init; }

    /// <summary>Show the developer overlay from the start.</summary>
    public bool Overlay { get; init; }
    public double? ScriptTimeLimit { get; init; }

    /// <summary>
    /// A fault that stops the program is shown in a box as well as on standard error (the program's
    /// own start sets it; a run inside another program, such as a test's, writes it only).
    /// </summary>
    public bool FaultBox { get; init; }
}
