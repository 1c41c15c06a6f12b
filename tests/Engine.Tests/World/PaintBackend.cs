using System.Numerics;
using Engine.Display;
using Engine.Input;
using Engine.Rendering;

namespace Engine.Tests.World;

/// <summary>A backend that "draws" every frame into a <see cref="PaintLog"/>, so the frame loop's draw order can be read.</summary>
public sealed class PaintBackend : IRenderBackend
{
    public PaintLog Log { get; private set; } = new(Vector2.Zero);

    public bool CanDraw => true;

    public IPainter Painter => Log;

    public bool CloseRequested => false;

    public bool HasFocus => true;

    public bool IsMinimized => false;

    public void Open(DeviceProfile profile, string title) => Log = new PaintLog(new Vector2(profile.Width, profile.Height));

    public void PollInput(InputState state) { }

    public void BeginFrame() => Log.Calls.Clear();

    public void EndFrame() { }

    public void SkipFrame() { }

    public bool SaveScreenshot(string path) => false;

    public void Dispose() { }
}
