namespace Engine.Display;

/// <summary>The screen settings of one engine run.</summary>
public sealed class ScreenState(DeviceProfile profile)
{
    public DeviceProfile Profile { get; set; } = profile;
    public ScreenOrientation Orientation { get; set; } = profile.Orientation;
    public bool AutorotateToPortrait { get; set; } = true;
    public bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;
    public int SleepTimeout { get; set; } = Display.SleepTimeout.SystemSetting;
}
