using System.Numerics;
using Engine.Core;
using Color = Engine.Core.Color;
using Rect = Engine.Core.Rect;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Rendering;

/// <summary>Draws into the device-sized render target of the window backend, flipping y.</summary>
public sealed class RaylibPainter : IPainter
{
    private readonly Stack<Rect> _clips = new();

    public RaylibPainter(Vector2 size)
    {
        Size = size;
    }

    public Vector2 Size { get; }

    public static RColor ToRaylib(Color c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));

    /// <summary>A rectangle in the engine's y-up space as raylib's y-down one.</summary>
    public Rectangle ToScreen(Rect r) => new(r.X, Size.Y - r.YMax, r.Width, r.Height);

    public void Clear(Color color) => Raylib.ClearBackground(ToRaylib(color));

    public void FillRect(Rect rect, Color color)
    {
        if (color.A <= 0f)
        {
            return;
        }
        Raylib.DrawRectangleRec(ToScreen(rect), ToRaylib(color));
    }

    public void DrawRectOutline(Rect rect, float thickness, Color color) =>
        Raylib.DrawRectangleLinesEx(ToScreen(rect), thickness, ToRaylib(color));

    public void PushClip(Rect rect)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
        Apply(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }
        _clips.Pop();
        if (_clips.Count > 0)
        {
            Apply(_clips.Peek());
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    internal void ResetClips()
    {
        if (_clips.Count > 0)
        {
            _clips.Clear();
            Raylib.EndScissorMode();
        }
    }

    private void Apply(Rect clip)
    {
        var s = ToScreen(clip);
        Raylib.BeginScissorMode((int)MathF.Floor(s.X), (int)MathF.Floor(s.Y), (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));
    }
}
