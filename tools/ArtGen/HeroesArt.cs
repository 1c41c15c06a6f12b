/*
 * Paints the hero portraits, the stage and the dot, and saves each as a PNG in the directory given
 * to Draw. A hero is just an index: it picks the row in Palettes, the sparkle seed, the case in
 * Emblem and the number in the file name, so these must stay in step. Portrait paints each pixel
 * from back to front, starting with the background and ending with the frame and its star, using
 * Box, Segment, InStar and Emblem to test where the pixel lies. The picture is opaque inside the
 * card, and only the card's outline sets the alpha.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace ArtGen;

/// <summary>
/// The pictures of the sample's hero screen, shipped in the package: five hero portraits (a framed
/// card with a figure in the hero's colours and emblem), the glowing stage under the front hero,
/// and the page dot of the card scroll. Rows run top down, as in the files.
/// </summary>
internal static class HeroesArt
{
    // Background top, background bottom, figure, glow: one row per hero.
    private static readonly string[][] Palettes =
    [
        ["#3C5FB8", "#121A3E", "#F3D27A", "#9CC8FF"],
        ["#5B2E8C", "#160C2C", "#C9A2FF", "#B070FF"],
        ["#B8402A", "#2A0C0A", "#FFC07A", "#FF8A3C"],
        ["#2E8C5A", "#0A2418", "#BFF5C8", "#6CE8A0"],
        ["#3A9CC0", "#0A1E30", "#E8FBFF", "#9AF0FF"],
    ];

    public static void Draw(string outDir)
    {
        Directory.CreateDirectory(outDir);
        // One portrait per palette row. A row added after the fifth would get the default emblem,
        // the snowflake.
        for (var i = 0; i < Palettes.Length; i++)
        {
            Save(Portrait(i), outDir, "hero_" + i);
        }
        Save(Stage(), outDir, "stage");
        Save(Dot(), outDir, "dot");
    }

    private static void Save(Texture t, string dir, string name)
    {
        t.SavePng(Path.Combine(dir, name + ".png"));
        Console.WriteLine(name);
    }

    private static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    private static float Smooth(float e0, float e1, float x)
    {
        // Smoothstep: 0 up to e0, 1 from e1, with a level start and end. The two edges must
        // differ. Smooth(250, 300, 275) has t = 0.5 and returns 0.5.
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
        // Straight-alpha source-over: colours are weighted by coverage and divided by the total,
        // so a total of 0 has to leave early.
        var a = src.A + dst.A * (1 - src.A);
        if (a <= 0)
        {
            return new Color(0, 0, 0, 0);
        }
        return new Color((src.R * src.A + dst.R * dst.A * (1 - src.A)) / a, (src.G * src.A + dst.G * dst.A * (1 - src.A)) / a,
            (src.B * src.A + dst.B * dst.A * (1 - src.A)) / a, a);
    }

    private static float Box(Vector2 p, float x0, float y0, float x1, float y1, float r)
    {
        var c = new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
        var h = new Vector2((x1 - x0) / 2, (y1 - y0) / 2);
        // Signed distance to a rounded rectangle given by its corners: negative inside, 0 on the
        // edge. The first term below counts outside the corner's inner square, the second inside
        // it.
        var q = Vector2.Abs(p - c) - h + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    // Distance to the segment a-b.
    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // The nearest point on the line, held between the two ends, which gives strokes round
        // caps. The ends must differ, or this divides 0 by 0.
        var t = Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return (p - (a + ab * t)).Length();
    }

    private static bool InStar(Vector2 q, float radius, int points)
    {
        var r = q.Length() / radius;
        var a = MathF.Atan2(q.X, -q.Y);
        var sector = MathF.Tau / points;
        // 1 at a tip and 0 midway between two tips. The double remainder brings negative angles
        // into range. The answer is yes or no, so the star's edge is not smoothed.
        var f = MathF.Abs(((a % sector) + sector) % sector - sector / 2) / (sector / 2);
        return r < 0.45f + 0.55f * f * f;
    }

    // Each hero's weapon or sign, in the figure's colour: a sword, twin blades, a flame, a bow, a snowflake.
    private static float Emblem(int hero, Vector2 p)
    {
        switch (hero)
        {
            case 0:
                // The long stroke is the blade, 5 pixels to each side; the short one crosses it
                // near its lower end as the guard. Max joins them without adding up where they
                // overlap.
                return Math.Max(Clamp01(5 - Segment(p, new Vector2(196, 70), new Vector2(150, 250))),
                    Clamp01(4 - Segment(p, new Vector2(150, 226), new Vector2(182, 238))));
            case 1:
                // The two blades mirror each other about x = 128, the middle of the card: 60 pairs
                // with 196 and 96 with 160.
                return Math.Max(Clamp01(3.5f - Segment(p, new Vector2(60, 150), new Vector2(96, 250))),
                    Clamp01(3.5f - Segment(p, new Vector2(196, 150), new Vector2(160, 250))));
            case 2:
            {
                var q = (p - new Vector2(196, 120)) / new Vector2(22, 36);
                // Dividing by (22, 36) makes the ellipse a unit circle. Above the centre the limit
                // shrinks, so the flame ends about 26 pixels up but reaches 36 down.
                var flame = q.Length() < 1 - Clamp01(-q.Y) * 0.4f ? 1f : 0f;
                return flame * (0.6f + 0.4f * Clamp01(q.Y + 0.8f));
            }
            case 3:
            {
                // Keeping only x above 196 leaves the part of the circle from about y 113 to 227,
                // which matches the ends of the string below.
                var arc = Clamp01(4 - MathF.Abs((p - new Vector2(140, 170)).Length() - 80)) * (p.X > 196 ? 1 : 0);
                return Math.Max(arc, Clamp01(2 - Segment(p, new Vector2(216, 112), new Vector2(216, 228))));
            }
            default:
            {
                var q = p - new Vector2(64, 96);
                var flake = 0f;
                // Three strokes through one centre, 60 degrees apart, make six arms of 26 pixels.
                for (var k = 0; k < 3; k++)
                {
                    var a = k * MathF.PI / 3;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 26;
                    flake = Math.Max(flake, Clamp01(3 - Segment(q, -d, d)));
                }
                return flake;
            }
        }
    }

    private static Texture Portrait(int hero)
    {
        const int w = 256;
        const int h = 352;
        var pal = Palettes[hero];
        var (top, bottom, figure, glow) = (Hex(pal[0]), Hex(pal[1]), Hex(pal[2]), Hex(pal[3]));
        var gold = Hex("#F6D98A");
        var goldDark = Hex("#9A6E24");
        var t = new Texture(w, h);
        // A fixed seed per hero gives the same sparkles on every run, and different ones for each
        // hero.
        var rng = new Random(31 + hero);
        // ToArray is needed: left lazy, the query would draw new random points each time the pixel
        // loop walked it.
        var sparkles = Enumerable.Range(0, 26).Select(_ => new Vector2(rng.Next(18, w - 18), rng.Next(18, 230))).ToArray();
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var outer = Box(p, 2, 2, w - 2, h - 2, 22);
                // The card's coverage. Pixels outside are written as clear and skipped, and the
                // rest get this alpha in the last step.
                var a = Clamp01(0.5f - outer);
                if (a <= 0)
                {
                    t.SetPixel(x, y, new Color(0, 0, 0, 0));
                    continue;
                }
                var v = y / (float)(h - 1);
                // The factor 1.1 reaches the bottom colour at about nine tenths of the height, and
                // Mix clamps the rest.
                var col = Mix(top, bottom, v * 1.1f);
                // A halo behind the head, and a few stars.
                var halo = 1 - Smooth(0, 120, (p - new Vector2(128, 120)).Length());
                col = Mix(col, glow, halo * 0.55f);
                foreach (var s in sparkles)
                {
                    col = Mix(col, Color.White, Clamp01(1.6f - (p - s).Length()) * 0.7f);
                }
                // The figure: head, neck and shoulders, as a light-rimmed silhouette.
                var head = (p - new Vector2(128, 128)).Length() - 38;
                // The box runs to y 380, beyond the 352 rows, so its lower rounded corners never
                // show.
                var body = Box(p, 58, 186, 198, 380, 56);
                var neck = Box(p, 112, 150, 144, 196, 8);
                // The smallest distance joins the three shapes into one outline, so the rim light
                // does not run along the seams between them.
                var fig = MathF.Min(head, MathF.Min(body, neck));
                var figA = Clamp01(0.5f - fig);
                if (figA > 0)
                {
                    var shade = Mix(Mix(bottom, Color.Black, 0.35f), top, 0.25f);
                    // Brightest 2.5 pixels inside the outline, fading to nothing at the outline
                    // and at 5 pixels in.
                    var rim = Clamp01(1 - MathF.Abs(fig + 2.5f) / 2.5f);
                    col = Mix(col, Mix(shade, figure, rim), figA);
                }
                col = Mix(col, figure, Emblem(hero, p));
                // A dark band at the foot for the name, then the gold frame.
                col = Mix(col, new Color(0.02f, 0.02f, 0.08f, 1), Smooth(250, 300, y) * 0.75f);
                // Drawn after the dark band so that the gold is not dimmed at the foot. It is
                // centred 5 pixels inside the card's edge and fades over 4 pixels each way.
                var frame = Clamp01(1 - MathF.Abs(outer + 5) / 4f);
                col = Mix(col, Mix(gold, goldDark, v), frame);
                col = Mix(col, Color.White, Clamp01(1 - MathF.Abs(outer + 10) / 1.2f) * 0.25f);
                if (InStar(p - new Vector2(128, 22), 11, 4))
                {
                    col = gold;
                }
                t.SetPixel(x, y, col with { A = a });
            }
        }
        return t;
    }

    private static Texture Stage()
    {
        const int w = 320;
        const int h = 96;
        var t = new Texture(w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Scales the flat oval to a unit circle, with r = 1 two pixels short of the
                // picture's edge.
                var q = (new Vector2(x + 0.5f, y + 0.5f) - new Vector2(w / 2f, h / 2f)) / new Vector2(w / 2f - 2, h / 2f - 2);
                var r = q.Length();
                var glow = (1 - Smooth(0.2f, 1f, r)) * 0.6f;
                // The width is measured in scaled units, so the ring spans about 8 pixels each way
                // at the sides but little over 2 at top and bottom, like a flat circle seen at a
                // slant.
                var ring = Clamp01(1 - MathF.Abs(r - 0.78f) / 0.05f);
                // The glow lies below and the ring on top. At r = 0.78 the glow is about 0.11 and
                // the ring 0.9, giving an alpha of about 0.91.
                var col = Over(new Color(0.55f, 0.8f, 1f, glow), new Color(1f, 0.9f, 0.6f, ring * 0.9f));
                t.SetPixel(x, y, col);
            }
        }
        return t;
    }

    private static Texture Dot()
    {
        const int s = 24;
        var t = new Texture(s, s);
        for (var y = 0; y < s; y++)
        {
            for (var x = 0; x < s; x++)
            {
                var r = (new Vector2(x + 0.5f, y + 0.5f) - new Vector2(s / 2f)).Length();
                // Solid to radius 9.5 and clear from 10.5, which leaves a margin inside the half
                // size of 12.
                t.SetPixel(x, y, new Color(1, 1, 1, Clamp01(10.5f - r)));
            }
        }
        return t;
    }
}
