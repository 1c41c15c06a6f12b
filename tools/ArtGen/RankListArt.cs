/*
 * Paints three medals and four avatars, each 96 pixels square, and saves them as PNG files in the
 * directory given to Draw. Medal and Portrait hold the shapes and take only colours, so the
 * variants differ in their palette alone. Both work per pixel: they build an opaque body colour in
 * layers with Mix, then lay it down through Over with the disc's coverage as alpha. In Medal that
 * last step also hides the ribbon ends painted before it.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace ArtGen;

/// <summary>
/// The pictures of the sample game's ranking: gold, silver and bronze medals for the first three,
/// and round player portraits in four colours. Rows run top down, as in the files.
/// </summary>
internal static class RankListArt
{
    public static void Draw(string outDir)
    {
        Directory.CreateDirectory(outDir);
        Save(Medal(Hex("#FFE68A"), Hex("#D99A1E"), Hex("#FFF6CF")), outDir, "medal_1");
        Save(Medal(Hex("#F1F5FA"), Hex("#9AA6B8"), Hex("#FFFFFF")), outDir, "medal_2");
        Save(Medal(Hex("#F3B37A"), Hex("#A5602C"), Hex("#FFE0C2")), outDir, "medal_3");
        string[][] tones = [["#7FD1FF", "#2E6FC2"], ["#B79CFF", "#5D3FB8"], ["#8FE3A1", "#2E8E54"], ["#FFB38A", "#C2552E"]];
        // File numbers start at 1 while the array starts at 0, so the first pair of tones becomes
        // avatar_1.
        for (var i = 0; i < tones.Length; i++)
        {
            Save(Portrait(Hex(tones[i][0]), Hex(tones[i][1])), outDir, "avatar_" + (i + 1));
        }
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
    /// Callers may pass ratios beyond 0 to 1, as the ribbon and the medal face do near their edges;
    /// the clamp holds them at the end colour.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, Clamp01(t));

    private static Color Over(Color dst, Color src)
    {
        // Straight-alpha source-over; the total coverage is also the divisor, so 0 returns clear
        // at once.
        var a = src.A + dst.A * (1 - src.A);
        if (a <= 0)
        {
            return new Color(0, 0, 0, 0);
        }
        return new Color((src.R * src.A + dst.R * dst.A * (1 - src.A)) / a, (src.G * src.A + dst.G * dst.A * (1 - src.A)) / a,
            (src.B * src.A + dst.B * dst.A * (1 - src.A)) / a, a);
    }

    // A round medal on two ribbon tails: a bevelled rim, a lighter face and a soft glint.
    private static Texture Medal(Color light, Color dark, Color shine)
    {
        const int size = 96;
        var t = new Texture(size, size);
        var centre = new Vector2(48, 52);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var col = new Color(0, 0, 0, 0);
                // Ribbon tails behind, hanging from the top.
                foreach (var side in new[] { -1f, 1f })
                {
                    var local = p - new Vector2(48 + side * 14, 18);
                    // A band 12 pixels to each side of a line that leans outward by a quarter
                    // pixel per row, cut off at picture rows 0 and 48. The lower end lies wholly
                    // behind the disc.
                    var ribbon = Clamp01(12 - MathF.Abs(local.X - side * local.Y * 0.25f)) * Clamp01(local.Y + 18) * Clamp01(30 - local.Y);
                    if (ribbon > 0)
                    {
                        // Multiplying by side mirrors the shading, so both tails run from light on
                        // the inner edge to dark on the outer.
                        col = Over(col, Mix(Hex("#D8454F"), Hex("#8E1E2A"), (local.X * side + 12) / 24f) with { A = ribbon });
                    }
                }
                var d = (p - centre).Length();
                // Solid to radius 35.5 and clear from 36.5. Around the centre at y 52 this stays
                // inside the 96 rows.
                var disc = Clamp01(36.5f - d);
                if (disc > 0)
                {
                    var v = (p.Y - centre.Y + 36) / 72f;
                    var body = Mix(light, dark, v);
                    // The product of two ramps gives a dark band between radius 27 and 34, the
                    // groove of the bevel.
                    var rim = Clamp01(d - 27) * Clamp01(34 - d);
                    body = Mix(body, dark, rim * 0.55f);
                    // Laid after the groove, so the bright line at radius 28.5 marks its inner
                    // edge.
                    body = Mix(body, shine, Clamp01(1.5f - MathF.Abs(d - 28.5f)) * 0.8f);
                    // A bell curve across the slanted line x = 0.6 * y + 8, which passes y 52 at x
                    // 39.2. The radius limit keeps the glint on the face and off the rim.
                    var glint = MathF.Exp(-MathF.Pow((p.X - p.Y * 0.6f - 8) / 9f, 2)) * Clamp01(27 - d) * 0.35f;
                    body = Mix(body, Color.White, glint);
                    col = Over(col, body with { A = disc });
                }
                t.SetPixel(x, y, col);
            }
        }
        return t;
    }

    // A round portrait: a coloured disc with a light ring and a simple head-and-shoulders figure.
    private static Texture Portrait(Color light, Color dark)
    {
        const int size = 96;
        var t = new Texture(size, size);
        var centre = new Vector2(48, 48);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var col = new Color(0, 0, 0, 0);
                var d = (p - centre).Length();
                var disc = Clamp01(45.5f - d);
                if (disc > 0)
                {
                    var body = Mix(light, dark, y / (float)size);
                    var head = Clamp01(15.5f - (p - new Vector2(48, 38)).Length());
                    // The top of a large circle centred low in the picture, starting at about y
                    // 60.5. The head ends near y 53.5, so a gap of some 7 pixels stays between
                    // them.
                    var shoulders = Clamp01(27.5f - (p - new Vector2(48, 88)).Length() * 1.0f) * Clamp01(p.Y - 60);
                    // The figure stops at radius 41, so the shoulders do not run out to the edge
                    // of the disc.
                    var figure = MathF.Max(head, shoulders) * Clamp01(41 - d);
                    body = Mix(body, Hex("#F4F8FF"), figure * 0.88f);
                    // The ring is centred at radius 42.5 and is drawn after the figure so that it
                    // stays unbroken where the two meet.
                    body = Mix(body, Hex("#FFFFFF"), Clamp01(2f - MathF.Abs(d - 42.5f)) * 0.9f);
                    col = Over(col, body with { A = disc });
                }
                t.SetPixel(x, y, col);
            }
        }
        return t;
    }
}
