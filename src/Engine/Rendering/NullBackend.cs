using System.Numerics;
using Engine.Diagnostics;
using Engine.Display;
using Engine.Input;

namespace Engine.Rendering;

/// <summary>Runs the frame loop without drawing: for machines without a display server.</summary>
public sealed class NullBackend : IRenderBackend
{
    private IPainter _painter = new NullPainter(Vector2.Zero);

    public bool CanDraw => false;

    public IPainter Painter => _painter;

    public bool CloseRequested => false;

    public bool HasFocus => true;

    public bool IsMinimized => false;

    public void Open(DeviceProfile profile, string title) => _painter = new NullPainter(new Vector2(profile.Width, profile.Height));

    public void PollInput(InputState state) { }

    public void BeginFrame() { }

    public void EndFrame() { }

    public void SkipFrame() { }

    public bool SaveScreenshot(string path)
    {
        Log.Error("no screenshot: nothing is drawn without a display server (set DISPLAY, e.g. run under xvfb-run)");
        return false;
    }

    public void Dispose() { }
}
