using Engine.Assets;
using Engine.Diagnostics;
using Engine.Display;
using Engine.Input;

namespace Engine.Rendering;

/// <summary>
/// Where frames go: a desktop window, or nothing (headless). The frame loop calls, per frame:
/// <see cref="PollInput"/>, then either <see cref="BeginFrame"/>, drawing through <see cref="Painter"/>,
/// <see cref="EndFrame"/>, or, for a frame that is not drawn, <see cref="SkipFrame"/>.
/// </summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>False when frames are not drawn at all (no display server).</summary>
    bool CanDraw { get; }

    IPainter Painter { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Whether the window has focus (always true headless).</summary>
    bool HasFocus { get; }

    /// <summary>Whether the window is minimised (the application counts as paused).</summary>
    bool IsMinimized { get; }

    void Open(DeviceProfile profile, string title);

    void PollInput(InputState state);

    void BeginFrame();

    void EndFrame();

    /// <summary>A frame that runs without drawing: the window's events are still read, and a visible window is paced.</summary>
    void SkipFrame();

    /// <summary>
    /// Writes the device-sized picture of the latest frame as a PNG (drawn from the scene as it is now
    /// when the loop did not draw that frame into it); false, with the reason logged, when it cannot.
    /// </summary>
    bool SaveScreenshot(string path);

    /// <summary>
    /// The last drawn frame as a new texture, the same pixels <see cref="SaveScreenshot"/> would
    /// write; null (with the reason logged) when nothing is drawn.
    /// </summary>
    Texture? CaptureFrame()
    {
        Log.Error("no screen capture: nothing is drawn without a display server (set DISPLAY, e.g. run under xvfb-run)");
        return null;
    }
}
