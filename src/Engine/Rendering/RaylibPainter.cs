using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Color = Engine.Core.Color;
using Rect = Engine.Core.Rect;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Rendering;

/// <summary>
/// Draws device coordinates into raylib's current target, flipping y and scaling by
/// <see cref="PixelScale"/>: 1 into the device-sized picture, the window's own scale into the window.
/// </summary>
public sealed class RaylibPainter : IPainter
{
    private readonly Stack<Rect> _clips = new();
    // Weak, so a texture nobody uses any more can be collected; its GPU copy is freed by the sweep.
    private readonly List<(WeakReference<Texture> Texture, Texture2D Gpu)> _uploaded = [];
    private int _framesSinceSweep;

    public RaylibPainter(Vector2 size)
    {
        Size = size;
    }

    public Vector2 Size { get; }

    public float PixelScale { get; internal set; } = 1f;

    /// <summary>
    /// Where the picture sits in a window larger than it (output pixels, y down), drawn through a
    /// viewport of that rectangle; null when the picture is the whole output. Clearing and clipping
    /// keep to it, since they work in the output's own pixels.
    /// </summary>
    internal Rectangle? Picture { get; set; }

    public static RColor ToRaylib(Color c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));

    /// <summary>A rectangle in the engine's y-up device space as raylib's y-down output pixels.</summary>
    public Rectangle ToScreen(Rect r)
    {
        var s = PixelScale;
        return new(r.X * s, (Size.Y - r.YMax) * s, r.Width * s, r.Height * s);
    }

    public void Clear(Color color)
    {
        if (Picture is not { } p)
        {
            Raylib.ClearBackground(ToRaylib(color));
            return;
        }
        Raylib.BeginScissorMode((int)p.X, (int)p.Y, (int)p.Width, (int)p.Height);
        Raylib.ClearBackground(ToRaylib(color));
        if (_clips.Count > 0)
        {
            Apply(_clips.Peek());
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    public void FillRect(Rect rect, Color color)
    {
        if (color.A <= 0f)
        {
            return;
        }
        Raylib.DrawRectangleRec(ToScreen(rect), ToRaylib(color));
    }

    public void DrawRectOutline(Rect rect, float thickness, Color color) =>
        Raylib.DrawRectangleLinesEx(ToScreen(rect), thickness * PixelScale, ToRaylib(color));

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

    public void DrawTriangles(Texture? texture, ReadOnlySpan<PaintVertex> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length < 3)
        {
            return;
        }
        var id = Upload(texture ?? Texture.White);
        var s = PixelScale;
        var h = Size.Y * s;
        var count = indices.Length - indices.Length % 3;
        // In chunks that fit raylib's batch: a longer run would overflow it (and lose vertices).
        const int chunk = 3072;
        for (var start = 0; start < count; start += chunk)
        {
            var end = Math.Min(count, start + chunk);
            Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4);
            Rlgl.SetTexture(id);
            Rlgl.Begin((int)DrawMode.Quads);
            EmitRange(vertices, indices, start, end, s, h);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Everything goes through raylib's quad batch, so it batches with raylib's own textured drawing:
    /// two triangles that make a quad (as meshes lay them out) as one quad, any other triangle as a
    /// quad whose last corner repeats. Chunks start on a triangle boundary (a multiple of 6 indices).
    /// </summary>
    private static void EmitRange(ReadOnlySpan<PaintVertex> vertices, ReadOnlySpan<int> indices, int start, int end, float s, float h)
    {
        var k = start;
        while (k < end)
        {
            if (k + 6 <= end && indices[k] == indices[k + 3] && indices[k + 1] == indices[k + 5])
            {
                ref readonly var a = ref vertices[indices[k]];
                ref readonly var c = ref vertices[indices[k + 1]];
                ref readonly var b = ref vertices[indices[k + 2]];
                ref readonly var d = ref vertices[indices[k + 4]];
                // raylib culls back faces: corners go out counter-clockwise as seen on screen.
                var area = Cross(a.Position, d.Position, c.Position) + Cross(a.Position, c.Position, b.Position);
                if (area >= 0)
                {
                    Emit(a, s, h);
                    Emit(d, s, h);
                    Emit(c, s, h);
                    Emit(b, s, h);
                }
                else
                {
                    Emit(a, s, h);
                    Emit(b, s, h);
                    Emit(c, s, h);
                    Emit(d, s, h);
                }
                k += 6;
                continue;
            }
            ref readonly var p0 = ref vertices[indices[k]];
            ref readonly var p1 = ref vertices[indices[k + 1]];
            ref readonly var p2 = ref vertices[indices[k + 2]];
            Emit(p0, s, h);
            if (Cross(p0.Position, p1.Position, p2.Position) >= 0)
            {
                Emit(p1, s, h);
                Emit(p2, s, h);
                Emit(p2, s, h);
            }
            else
            {
                Emit(p2, s, h);
                Emit(p1, s, h);
                Emit(p1, s, h);
            }
            k += 3;
        }
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    public void DrawTexture(Texture texture, Rect source, Rect destination, Color tint)
    {
        Upload(texture);
        Raylib.DrawTexturePro(texture.Gpu, new Rectangle(source.X, source.Y, source.Width, source.Height), ToScreen(destination), Vector2.Zero, 0, ToRaylib(tint));
    }

    /// <param name="height">The output's height in output pixels (the device height times the scale).</param>
    private static void Emit(in PaintVertex v, float scale, float height)
    {
        var c = v.Color;
        RlglDirect.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
        RlglDirect.TexCoord2f(v.Uv.X, v.Uv.Y);
        // At scale 1 these are the device coordinates exactly, so the saved picture is unchanged.
        RlglDirect.Vertex2f(v.Position.X * scale, height - v.Position.Y * scale);
    }

    private static byte Byte(float f) => f <= 0f ? (byte)0 : f >= 1f ? (byte)255 : (byte)(f * 255f + 0.5f);

    /// <summary>Makes sure the GPU holds the texture's current pixels; returns its GPU id.</summary>
    private unsafe uint Upload(Texture texture)
    {
        if (!ReferenceEquals(texture.GpuOwner, this))
        {
            fixed (byte* p = texture.Pixels)
            {
                var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture.Gpu = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(texture.Gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            Raylib.SetTextureWrap(texture.Gpu, TextureWrap.Clamp);
            texture.GpuOwner = this;
            texture.GpuVersion = texture.Version;
            texture.GpuReleaseRequested = false;
            _uploaded.Add((new WeakReference<Texture>(texture), texture.Gpu));
        }
        else if (texture.GpuVersion != texture.Version)
        {
            // Draws already batched with the old pixels see the new ones: atlas pages only ever gain glyphs.
            fixed (byte* p = texture.Pixels)
            {
                Raylib.UpdateTexture(texture.Gpu, p);
            }
            texture.GpuVersion = texture.Version;
        }
        return texture.Gpu.Id;
    }

    /// <summary>Frees every GPU texture this painter uploaded (the window is closing).</summary>
    internal void ReleaseTextures()
    {
        foreach (var (weak, gpu) in _uploaded)
        {
            Raylib.UnloadTexture(gpu);
            if (weak.TryGetTarget(out var t) && ReferenceEquals(t.GpuOwner, this))
            {
                t.GpuOwner = null;
                t.GpuVersion = -1;
            }
        }
        _uploaded.Clear();
    }

    /// <summary>Frees the GPU copies of textures that were collected or released (every few seconds).</summary>
    internal void SweepTextures(bool now = false)
    {
        if (!now && ++_framesSinceSweep < 300)
        {
            return;
        }
        _framesSinceSweep = 0;
        for (var i = _uploaded.Count - 1; i >= 0; i--)
        {
            var (weak, gpu) = _uploaded[i];
            var alive = weak.TryGetTarget(out var t);
            if (alive && !t!.GpuReleaseRequested)
            {
                continue;
            }
            Raylib.UnloadTexture(gpu);
            if (alive && ReferenceEquals(t!.GpuOwner, this))
            {
                t.GpuOwner = null;
                t.GpuVersion = -1;
                t.GpuReleaseRequested = false;
            }
            _uploaded.RemoveAt(i);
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
        if (Picture is { } p)
        {
            s.X += p.X;
            s.Y += p.Y;
        }
        Raylib.BeginScissorMode((int)MathF.Floor(s.X), (int)MathF.Floor(s.Y), (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));
    }
}
