using Engine.Core;
using Raylib_cs;
using Color = Engine.Core.Color;
using Image = Raylib_cs.Image;

namespace Engine.Assets;

/// <summary>
/// A picture in memory: RGBA bytes, rows from the top down. The painter uploads it to the GPU when
/// it is first drawn and again after <see cref="Apply"/>; without a display it stays a CPU image,
/// so sizes and layouts are the same with and without a window.
/// </summary>
public sealed class Texture
{
    private static Texture? _white;

    public Texture(int width, int height, byte[]? pixels = null, string? address = null)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        }
        if (pixels is not null && pixels.Length != width * height * 4)
        {
            throw new ArgumentException("expected " + (width * height * 4) + " bytes of RGBA pixels", nameof(pixels));
        }
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        Address = address;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA, 4 bytes a pixel, the top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Where the texture was loaded from (layouts refer to it by this); null when made in code.</summary>
    public string? Address { get; set; }

    /// <summary>Smooth (bilinear) sampling; false samples the nearest pixel.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Bumped by <see cref="Apply"/>; the painter re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>A 1 × 1 white texture, used for plain-coloured shapes.</summary>
    public static Texture White => _white ??= Solid(Color.White);

    internal object? GpuOwner { get; set; }

    internal Texture2D Gpu { get; set; }

    internal int GpuVersion { get; set; } = -1;

    internal bool GpuReleaseRequested { get; set; }

    /// <summary>Frees the GPU copy soon (it is made again if the texture is drawn later); the pixels stay.</summary>
    public void ReleaseGpu() => GpuReleaseRequested = GpuOwner is not null;

    /// <summary>Marks the pixels as changed, so the next draw uploads them.</summary>
    public void Apply() => Version++;

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public static Texture Solid(Color color, int width = 1, int height = 1)
    {
        var t = new Texture(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                t.SetPixel(x, y, color);
            }
        }
        return t;
    }

    /// <summary>Decodes a PNG (or another format raylib reads: JPG, BMP, TGA) from memory.</summary>
    public static unsafe Texture Decode(byte[] data, string extension = ".png", string? address = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var image = Raylib.LoadImageFromMemory(extension, data);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            throw new InvalidDataException("not a readable image" + (address is null ? "" : ": " + address));
        }
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new Texture(image.Width, image.Height, pixels, address);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public static Texture Load(string path, string? address = null) =>
        Decode(File.ReadAllBytes(path), Path.GetExtension(path), address ?? path);

    /// <summary>Writes the pixels as a PNG file.</summary>
    public unsafe bool SavePng(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        fixed (byte* p = Pixels)
        {
            var image = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.ExportImage(image, path);
        }
    }

    private static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);

    public override string ToString() => (Address ?? "texture") + " " + Width + "x" + Height;
}
