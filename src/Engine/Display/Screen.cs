using Engine.Core;
using Engine.Runtime;

namespace Engine.Display;

/// <summary>The device screen the game sees (the device profile, not the desktop window).</summary>
public static class Screen
{
    private static ScreenState S => EngineRuntime.Current.ScreenState;

    public static int Width => S.Profile.Width;

    public static int Height => S.Profile.Height;

    /// <summary>Dots per inch; 0 when the device does not say.</summary>
    public static float Dpi => S.Profile.Dpi;

    /// <summary>The part of the screen not covered by notches and rounded corners (pixels, origin bottom-left).</summary>
    public static Rect SafeArea => S.Profile.SafeArea;

    public static ScreenOrientation Orientation
    {
        get => S.Orientation;
        set => S.Orientation = value;
    }

    public static bool AutorotateToPortrait
    {
        get => S.AutorotateToPortrait;
        set => S.AutorotateToPortrait = value;
    }

    public static bool AutorotateToPortraitUpsideDown
    {
        get => S.AutorotateToPortraitUpsideDown;
        set => S.AutorotateToPortraitUpsideDown = value;
    }

    public static bool AutorotateToLandscapeLeft
    {
        get => S.AutorotateToLandscapeLeft;
        set => S.AutorotateToLandscapeLeft = value;
    }

    public static bool AutorotateToLandscapeRight
    {
        get => S.AutorotateToLandscapeRight;
        set => S.AutorotateToLandscapeRight = value;
    }

    /// <summary>Seconds before the screen dims; <see cref="SleepTimeout.NeverSleep"/> keeps it on.</summary>
    public static int SleepTimeout
    {
        get => S.SleepTimeout;
        set => S.SleepTimeout = value;
    }
}
