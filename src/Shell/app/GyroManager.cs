using Engine.Core;
using Engine.Diagnostics;
using Engine.Display;
using Engine.Interop;

namespace Shell.App;

/// <summary>
/// Asks the notch plug-in, before the first frame, whether the screen has a notch, and lets the
/// scripts switch the screen's automatic rotation on or off.
/// </summary>
public sealed class GyroManager : Component
{
    private const string NotchHelper = "com.orbelin.notchscreenfit.NotchScreenHelper";

    /// <summary>True until the plug-in has answered; kept for the life of the process.</summary>
    public static bool hasNotch = true;

    private ScreenOrientation _curOrientation;

    public static bool Notch => hasNotch;

    /// <summary>Allows (true) or forbids (false) all four automatic rotations.</summary>
    public void SetGyroLock(bool isLock)
    {
        Screen.AutorotateToLandscapeLeft = isLock;
        Screen.AutorotateToLandscapeRight = isLock;
        Screen.AutorotateToPortrait = isLock;
        Screen.AutorotateToPortraitUpsideDown = isLock;
    }

    protected override void OnFirstFrame()
    {
        _curOrientation = Screen.Orientation;
        Log.Info("------- CurOrientation ... " + _curOrientation);
        CheckNotch();
    }

    // A missing plug-in raises out of here (the handle released first) and leaves hasNotch true.
    private static void CheckNotch()
    {
        JavaClass? helper = null;
        try
        {
            helper = new JavaClass(NotchHelper);
            hasNotch = helper.CallStatic<bool>("hasNotch");
            Log.Info("是否为刘海屏: " + hasNotch);
        }
        finally
        {
            helper?.Dispose();
        }
    }
}
