/*
 * Paints five pictures pixel by pixel and writes them as PNG files into the directory given to
 * Draw, the entry point. Each painter fills a new Texture in a double loop: it measures points of
 * the pixel against a shape, turns the result into an alpha from 0 to 1 and picks the colour from
 * a vertical or radial blend. The painters share no changing state, so their order in Draw is
 * free. Colours carry straight alpha, not premultiplied, and Over relies on that when it lays one
 * shape on another.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace ArtGen;

/// <summary>
/// The pictures of the sample game's control gallery: a hexagonal gem button (its outline is the
/// button's polygon), the three faces of the looping button (sun, moon, star) and the drop-down's
/// arrow. Rows run top down, as in the files.
/// </summary>
internal static class GalleryArt
{
    /// <summary>The hexagon's corner radius in the 256-pixel picture, pointy side up.</summary>
    public const float HexRadius = 124f;

    public static void Draw(string outDir)
    {
        Directory.CreateDirectory(outDir);
        Save(Hexagon(), outDir, "hex_button");
        Save(Sun(), outDir, "face_sun");
        Save(Moon(), outDir, "face_moon");
        Save(Star(), outDir, "face_star");
        Save(Arrow(), outDir, "arrow");
    }

    private static void Save(Texture t, string dir, string name)
    {
        t.SavePng(Path.Combine(dir, name + ".png"));
        Console.WriteLine(name);
    }

    private static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    private static Color Hex(string s)
    {
        Color.TryParseHex(s, out var c);
        return c;
    }

    /// <summary>
    /// The clamp pins a factor outside 0 to 1 to one of the two end colours, so callers may pass a
    /// raw ratio.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, Clamp01(t));

    private static Color Over(Color dst, Color src)
    {
        // Source-over for straight alpha: each colour is weighted by its own coverage, then
        // divided by the total. With src.A 0.5 on an opaque dst, a is 1 and the colours average.
        var a = src.A + dst.A * (1 - src.A);
        // Two fully clear colours give a total of 0, which would make the divisions below fail.
        if (a <= 0)
        {
            return new Color(0, 0, 0, 0);
        }
        return new Color((src.R * src.A + dst.R * dst.A * (1 - src.A)) / a, (src.G * src.A + dst.G * dst.A * (1 - src.A)) / a,
            (src.B * src.A + dst.B * dst.A * (1 - src.A)) / a, a);
    }

    // Signed distance to a pointy-topped hexagon of corner radius r centred at the origin.
    private static float HexDistance(Vector2 p, float r)
    {
        // The distance from the centre to a flat side: for r = 124 it is 124 * 0.866, about 107.4.
        var inner = r * MathF.Cos(MathF.PI / 6);
        var d = float.MinValue;
        for (var i = 0; i < 3; i++)
        {
            // Side normals at 0, 60 and 120 degrees. The absolute dot product covers the opposite
            // side too, so three turns serve six sides, and the largest value is the side the
            // point is nearest to leaving. A normal at 0 degrees makes the left and right sides
            // upright, hence the corners at top and bottom.
            var a = i * MathF.PI / 3;
            d = MathF.Max(d, MathF.Abs(Vector2.Dot(p, new Vector2(MathF.Cos(a), MathF.Sin(a)))) - inner);
        }
        return d;
    }

    private static Texture Hexagon()
    {
        const int size = 256;
        var t = new Texture(size, size);
        var c = new Vector2(size / 2f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - c;
                var d = HexDistance(p, HexRadius);
                var col = new Color(0, 0, 0, 0);
                // Turns distance into edge smoothing: 1 from half a pixel inside, 0.5 on the
                // outline, 0 from half a pixel outside.
                var outer = Clamp01(0.5f - d);
                if (outer > 0)
                {
                    var v = (y + 0.5f) / size;
                    col = Mix(Hex("#FFE9A8"), Hex("#B77A1E"), v) with { A = outer };
                    var bodyD = d + 12;
                    var body = Clamp01(0.5f - bodyD);
                    if (body > 0)
                    {
                        var b = Mix(Hex("#3FD1C4"), Hex("#1B3E8A"), v);
                        // A lighter upper facet and a thin line inside the rim.
                        b = Mix(b, Hex("#9FF5EC"), p.Y < -8 ? 0.18f * (1 - v) : 0);
                        // The line is centred where bodyD is -5, which is 17 pixels inside the
                        // outer outline, and fades out 1.3 pixels to either side.
                        b = Mix(b, Hex("#E6FFFB"), Clamp01(1.3f - MathF.Abs(bodyD + 5)) * 0.55f);
                        // Must come after the rim colour is set: along the body's soft edge Over
                        // lets the gold show through while the alpha stays 1.
                        col = Over(col, b with { A = body });
                    }
                }
                t.SetPixel(x, y, col);
            }
        }
        return t;
    }

    private static Texture Sun()
    {
        const int size = 96;
        var t = new Texture(size, size);
        var c = new Vector2(size / 2f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - c;
                var r = p.Length();
                var a = MathF.Atan2(p.Y, p.X);
                var col = new Color(0, 0, 0, 0);
                // The reach of the rays by angle: cos(4a) peaks in size every 45 degrees, giving
                // eight rays of radius 42, and the sixth power narrows them, with 30 left between.
                var rays = 30 + 12 * MathF.Pow(MathF.Abs(MathF.Cos(a * 4)), 6);
                // The inner cut is complete at radius 23, just where the disc starts to fade, so
                // no gap opens between the two.
                var ray = Clamp01(rays - r) * Clamp01(r - 22);
                if (ray > 0)
                {
                    col = Over(col, Hex("#FFB23A") with { A = ray });
                }
                var disc = Clamp01(24 - r);
                if (disc > 0)
                {
                    col = Over(col, Mix(Hex("#FFF3B0"), Hex("#FFC23A"), r / 24) with { A = disc });
                }
                t.SetPixel(x, y, col);
            }
        }
        return t;
    }

    private static Texture Moon()
    {
        const int size = 96;
        var t = new Texture(size, size);
        var c = new Vector2(size / 2f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - c;
                var outer = Clamp01(36 - p.Length());
                // A second circle of radius 30, shifted right and up (y grows downward), bites
                // into the first. It reaches past the outer circle on that side, which leaves an
                // open crescent, thickest at the lower left.
                var cut = Clamp01((p - new Vector2(16, -10)).Length() - 30);
                var a = outer * cut;
                t.SetPixel(x, y, a > 0 ? Mix(Hex("#F4F8FF"), Hex("#9DB8FF"), (y + 0.5f) / size) with { A = a } : new Color(0, 0, 0, 0));
            }
        }
        return t;
    }

    private static Texture Star()
    {
        const int size = 96;
        var t = new Texture(size, size);
        var c = new Vector2(size / 2f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var col = new Color(0, 0, 0, 0);
                // Four samples a pixel for a smooth edge.
                var hits = 0;
                for (var s = 0; s < 4; s++)
                {
                    // s % 2 picks the column and s / 2 the row, so the samples sit at 0.25 and
                    // 0.75 of the pixel both ways.
                    var q = new Vector2(x + 0.25f + 0.5f * (s % 2), y + 0.25f + 0.5f * (s / 2)) - c;
                    var r = q.Length() / 42f;
                    // With these arguments angle 0 points straight up and grows clockwise, which
                    // puts a tip at the top.
                    var a = MathF.Atan2(q.X, -q.Y);
                    var sector = MathF.Tau / 5;
                    // Folds the angle into one fifth of the circle: f is 1 at a tip and 0 midway
                    // between tips. The remainder is taken twice because % keeps the sign of a
                    // negative angle.
                    var f = MathF.Abs(((a % sector) + sector) % sector - sector / 2) / (sector / 2);
                    // The limit runs from 0.45 of the radius in a notch (18.9 pixels) to the full
                    // 42 at a tip; squaring f curves the sides inward.
                    if (r < 0.45f + 0.55f * f * f)
                    {
                        hits++;
                    }
                }
                if (hits > 0)
                {
                    col = Mix(Hex("#F2C8FF"), Hex("#9A4DFF"), (y + 0.5f) / size) with { A = hits / 4f };
                }
                t.SetPixel(x, y, col);
            }
        }
        return t;
    }

    // A white triangle pointing down, tinted by the layout.
    private static Texture Arrow()
    {
        const int size = 48;
        var t = new Texture(size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var px = x + 0.5f - size / 2f;
                var py = y + 0.5f;
                // Top edge at y 14, tip at y 34; half width 14 at the top.
                var half = 14f * (34 - py) / 20f;
                // Three soft edges multiplied: top, tip and slanted sides. At py = 24 half is 7,
                // so the row is about 14 pixels wide.
                var a = Clamp01(py - 14 + 0.5f) * Clamp01(34 - py + 0.5f) * Clamp01(half - MathF.Abs(px) + 0.5f);
                // Pixels outside the triangle stay white too, with alpha 0.
                t.SetPixel(x, y, Color.White with { A = a });
            }
        }
        return t;
    }
}
