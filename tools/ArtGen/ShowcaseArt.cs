using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace ArtGen;

/// <summary>
/// The pictures of the sample game's widget showcase, shipped in the package rather than built in:
/// a spinning coin in eight frames, the training dummy of the arena, the tutorial's pointing hand
/// and highlight ring, and the hit spark. Rows run top down, as in the files.
/// </summary>
internal static class ShowcaseArt
{
    public const int CoinFrames = 8;

    public static void Draw(string outDir)
    {
        Directory.CreateDirectory(outDir);
        for (var i = 0; i < CoinFrames; i++)
        {
            Save(Coin(i * MathF.Tau / CoinFrames), outDir, "coin_" + i);
        }
        Save(Dummy(), outDir, "dummy");
        Save(Hand(), outDir, "hand");
        Save(Ring(), outDir, "ring");
        Save(Spark(), outDir, "spark");
    }

    private static void Save(Texture t, string dir, string name)
    {
        t.SavePng(Path.Combine(dir, name + ".png"));
        Console.WriteLine(name);
    }

    private static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    private static float Smooth(float e0, float e1, float x)
    {
        var t = Clamp01((x - e0) / (e1 - e0));
        return t * t * (3 - 2 * t);
    }

    private static Color Hex(string s)
    {
        Color.TryParseHex(s, out var c);
        return c;
    }

    private static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, Clamp01(t));

    private static Color Over(Color dst, Color src)
    {
        var a = src.A + dst.A * (1 - src.A);
        if (a <= 0)
        {
            return new Color(0, 0, 0, 0);
        }
        return new Color((src.R * src.A + dst.R * dst.A * (1 - src.A)) / a, (src.G * src.A + dst.G * dst.A * (1 - src.A)) / a,
            (src.B * src.A + dst.B * dst.A * (1 - src.A)) / a, a);
    }

    // Signed distance to a rounded rectangle from (x0, y0) to (x1, y1) with corner radius r.
    private static float Box(Vector2 p, float x0, float y0, float x1, float y1, float r)
    {
        var c = new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
        var h = new Vector2((x1 - x0) / 2, (y1 - y0) / 2);
        var q = Vector2.Abs(p - c) - h + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    // A five-pointed star of outer radius 1 in the unit disc (true inside).
    private static bool InStar(Vector2 q, float radius)
    {
        var r = q.Length() / radius;
        var a = MathF.Atan2(q.X, -q.Y);
        var sector = MathF.Tau / 5;
        var f = MathF.Abs(((a % sector) + sector) % sector - sector / 2) / (sector / 2);
        return r < 0.45f + 0.55f * f * f;
    }

    // A gold coin turned by angle about its vertical axis: the face narrows to its edge and back.
    private static Texture Coin(float angle)
    {
        const int size = 96;
        const float radius = 42f;
        var t = new Texture(size, size);
        var turn = MathF.Cos(angle);
        var rx = radius * MathF.Max(MathF.Abs(turn), 0.1f);
        var thickness = 5f * MathF.Sin(angle);
        var centre = new Vector2(size / 2f, size / 2f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var col = new Color(0, 0, 0, 0);
                // The rim seen from the side, behind the face.
                var e = (p - centre - new Vector2(thickness, 0)) / new Vector2(rx, radius);
                var edge = Clamp01((1 - e.Length()) * MathF.Min(rx, radius));
                if (edge > 0)
                {
                    col = Over(col, Mix(Hex("#8A5A12"), Hex("#C58A2A"), y / (float)size) with { A = edge });
                }
                var q = (p - centre) / new Vector2(rx, radius);
                var d = q.Length();
                var face = Clamp01((1 - d) * MathF.Min(rx, radius));
                if (face > 0)
                {
                    var v = y / (float)size;
                    var body = Mix(Hex("#FFE88A"), Hex("#E09A1E"), v);
                    // Raised rim and a sunk ring inside it.
                    body = Mix(body, Hex("#B8761C"), Smooth(0.80f, 0.86f, d) * (1 - Smooth(0.93f, 0.99f, d)) * 0.8f);
                    body = Mix(body, Hex("#FFF4C8"), Smooth(0.88f, 0.93f, d) * (1 - Smooth(0.95f, 1f, d)) * 0.7f);
                    if (InStar(new Vector2(q.X * MathF.Sign(turn == 0 ? 1 : turn), q.Y), 0.62f))
                    {
                        body = Mix(body, Hex("#FFF7D6"), 0.75f);
                    }
                    // A glint that slides across as the coin turns.
                    var glint = MathF.Exp(-MathF.Pow((q.X - MathF.Sin(angle) * 0.6f + q.Y * 0.4f) * 3.2f, 2)) * 0.45f;
                    body = Mix(body, Color.White, glint);
                    col = Over(col, body with { A = face });
                }
                t.SetPixel(x, y, col);
            }
        }
        return t;
    }

    // A straw archery target on a wooden stand: the arena's dummy, drawn in the world.
    private static Texture Dummy()
    {
        const int w = 200;
        const int h = 260;
        var t = new Texture(w, h);
        var wood = Hex("#7A4A22");
        var woodDark = Hex("#4A2A12");
        var outline = Hex("#2A160A");
        var rng = new Random(11);
        var straw = new float[w * h];
        for (var i = 0; i < straw.Length; i++)
        {
            straw[i] = (float)rng.NextDouble();
        }
        var centre = new Vector2(100, 100);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var col = new Color(0, 0, 0, 0);
                // Ground shadow, two splayed legs and the post behind the face.
                var shadow = 1 - Smooth(0.6f, 1f, ((p - new Vector2(100, 248)) / new Vector2(80, 10)).Length());
                col = Over(col, new Color(0, 0, 0, shadow * 0.45f));
                foreach (var (x0, x1) in new[] { (60f, 92f), (108f, 140f) })
                {
                    var lean = (y - 140f) * (x0 < 100 ? -0.22f : 0.22f);
                    var d = Box(p - new Vector2(lean, 0), x0 + 8, 140, x1 - 8, 250, 6);
                    var a = Clamp01(0.5f - d);
                    if (a > 0)
                    {
                        var c = Mix(wood, woodDark, MathF.Abs(x - (x0 + x1) / 2 - lean) / 14f);
                        c = Mix(c, outline, Clamp01(1.5f - MathF.Abs(d + 1.5f)));
                        col = Over(col, c with { A = a });
                    }
                }
                var r = (p - centre).Length();
                var faceA = Clamp01(84 - r);
                if (faceA > 0)
                {
                    Color c;
                    if (r < 16)
                    {
                        c = Hex("#FFD24A");
                    }
                    else
                    {
                        var ring = (int)((r - 16) / 17);
                        c = ring % 2 == 0 ? Hex("#D8393A") : Hex("#F4ECD8");
                    }
                    // Straw fibres and a soft shade towards the lower right.
                    var fibre = straw[y * w + x] * 0.12f;
                    c = Mix(c, Hex("#6B4A1E"), fibre);
                    c = Mix(c, Color.Black, Clamp01(Vector2.Dot(Vector2.Normalize(p - centre + new Vector2(0.01f)), new Vector2(0.6f, 0.8f))) * r / 84f * 0.3f);
                    c = Mix(c, Hex("#FFFFFF"), (1 - Smooth(0, 30, (p - new Vector2(72, 70)).Length())) * 0.25f);
                    // The rim: a dark band of rope.
                    c = Mix(c, outline, Smooth(77, 80, r));
                    col = Over(col, c with { A = faceA });
                }
                t.SetPixel(x, y, col);
            }
        }
        return t;
    }

    // A white glove with its index finger up: its tip, at (40, 5), is where it points.
    private static Texture Hand()
    {
        const int w = 96;
        const int h = 112;
        var t = new Texture(w, h);
        var fill = Hex("#FFF6E8");
        var shade = Hex("#E2CDB0");
        var line = Hex("#2A1F3D");
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float Shape(Vector2 q) => MathF.Min(MathF.Min(
                        MathF.Min(Box(q, 30, 5, 51, 66, 10.5f), Box(q, 24, 48, 86, 106, 18)),
                        MathF.Min(Box(q, 48, 40, 66, 70, 9), Box(q, 63, 44, 80, 72, 8.5f))),
                    MathF.Min(Box(q, 77, 50, 90, 76, 6.5f), Box(q, 8, 60, 36, 84, 10)));
                var col = new Color(0, 0, 0, 0);
                var sd = Shape(p - new Vector2(3, 4));
                col = Over(col, new Color(0, 0, 0, Clamp01(0.5f - sd / 4f) * 0.35f));
                var d = Shape(p);
                var a = Clamp01(0.5f - d);
                if (a > 0)
                {
                    var c = Mix(fill, shade, Smooth(-14, 0, d) * 0.7f + y / (float)h * 0.25f);
                    c = Mix(c, line, Clamp01(1.8f - MathF.Abs(d + 1.8f)));
                    col = Over(col, c with { A = a });
                }
                t.SetPixel(x, y, col);
            }
        }
        return t;
    }

    // The highlight ring around what the tutorial wants pressed.
    private static Texture Ring()
    {
        const int size = 160;
        var t = new Texture(size, size);
        var centre = new Vector2(size / 2f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var r = (new Vector2(x + 0.5f, y + 0.5f) - centre).Length();
                var core = Clamp01(3.5f - MathF.Abs(r - 58));
                var glow = MathF.Exp(-MathF.Pow((r - 58) / 7f, 2)) * 0.7f;
                var c = Mix(Hex("#FFC94A"), Hex("#FFFBE6"), core);
                t.SetPixel(x, y, c with { A = Clamp01(core + glow) });
            }
        }
        return t;
    }

    // An eight-rayed burst for hits.
    private static Texture Spark()
    {
        const int size = 64;
        var t = new Texture(size, size);
        var centre = new Vector2(size / 2f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - centre;
                var r = p.Length();
                var a = MathF.Atan2(p.Y, p.X);
                var rays = MathF.Pow(MathF.Abs(MathF.Cos(a * 4)), 18) * Clamp01(1 - r / 31f);
                var core = Clamp01(1 - r / 12f);
                var alpha = Clamp01(rays * 1.2f + core * 1.4f + MathF.Pow(Clamp01(1 - r / 30f), 3) * 0.4f);
                var c = Mix(Hex("#FF8A2A"), Hex("#FFFDF0"), Clamp01(core * 1.5f + rays * 0.5f));
                t.SetPixel(x, y, c with { A = alpha });
            }
        }
        return t;
    }
}
