using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Tests.Rendering;

/// <summary>Fills a device rectangle (optionally through a clip) and notes every frame it is asked to draw.</summary>
public sealed class FrameProbe : Component, IRenderable
{
    public List<long> DrawnFrames { get; } = [];

    /// <summary>The painter's output pixels per device pixel, per draw.</summary>
    public List<float> PixelScales { get; } = [];

    public Color Fill { get; set; } = Color.Red;

    public Rect Area { get; set; } = new(0, 0, 1080, 1920);

    public Rect? Clip { get; set; }

    public int RenderOrder => 0;

    public void Render(IPainter painter)
    {
        DrawnFrames.Add(EngineRuntime.Current.FrameCount);
        PixelScales.Add(painter.PixelScale);
        if (Clip is { } clip)
        {
            painter.PushClip(clip);
        }
        painter.FillRect(Area, Fill);
        if (Clip is not null)
        {
            painter.PopClip();
        }
    }
}
