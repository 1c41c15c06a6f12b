using Engine.Diagnostics;
using Engine.Display;
using Shell.App;

namespace Shell.Startup;

/// <summary>
/// The second start-up procedure: tells a tablet from a phone by the screen's physical diagonal
/// and records the left inset of the safe area, both in <see cref="Provider"/> for the scripts.
/// </summary>
public sealed class InitializeScreenFit : BaseProcedure
{
    /// <summary>Diagonals of this many inches and more are tablets.</summary>
    private const float PadInches = 7f;

    public void OnInit()
    {
        InitScreenFit();
        ProcedureMgr.Instance.SetMessage(GlobalDefine.ShellText[9], 0.4f);
        ProcedureMgr.Instance.Run<InitializeGame>();
    }

    public void OnUpdate()
    {
    }

    public void OnExit()
    {
    }

    /// <summary>Pad or phone by the diagonal in inches; a density of 0 (unknown) counts as a pad.</summary>
    internal static DeviceType Classify(int width, int height, float dpi)
    {
        var diagonal = MathF.Sqrt(width * width + height * height);
        return diagonal / dpi >= PadInches ? DeviceType.andrPad : DeviceType.andrPhone;
    }

    /// <summary>The safe area's left inset, or 0 when it starts at the left edge.</summary>
    internal static float SafeLeft(Engine.Core.Rect safeArea) => safeArea.X > 0 ? safeArea.X : 0;

    internal static void InitScreenFit()
    {
        Provider.DeviceType = Classify(Screen.Width, Screen.Height, Screen.Dpi);
        Log.Info(Provider.DeviceType == DeviceType.andrPad ? "----- android Pad" : "----- android Phone");
        Provider.ScreenFit = SafeLeft(Screen.SafeArea);
    }
}
