using Engine.Rendering;
using Raylib_cs;

namespace Engine.Tests.Rendering;

/// <summary>
/// Drawn last, it reads back what the frame has put into the window so far (before the frame is
/// presented, so the pixels are this frame's).
/// </summary>
public sealed class WindowReader : Engine.Core.Component, IRenderable
{
    public Image? Pixels { get; private set; }

    public int RenderOrder => int.MaxValue;

    public void Render(IPainter painter)
    {
        if (Pixels is { } old)
        {
            Raylib.UnloadImage(old);
        }
        Rlgl.DrawRenderBatchActive();
        Pixels = Raylib.LoadImageFromScreen();
    }

    protected override void OnDestroyed()
    {
        if (Pixels is { } image)
        {
            Raylib.UnloadImage(image);
            Pixels = null;
        }
    }
}
