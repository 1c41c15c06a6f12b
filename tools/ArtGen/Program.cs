/*
 * Generates the user interface pictures in one run, as top-level statements executed from top to
 * bottom. The local functions at the start are the drawing tools: RoundRect gives a distance,
 * Clamp01 or Smooth turns it into coverage, and Mix and Over combine colours. Panel, Button and
 * Bar return textures for several variants, while the bare blocks each paint one picture and keep
 * their variables to themselves. Save writes into outDir, which is captured from the first
 * argument. At the end four other classes paint their own sets, each into its own directory.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;

// Draws the built-in pictures of the update screen and the message box, and the pictures of the
// sample game's widget showcase (package content); run from the repository root:
//   dotnet run --project tools/ArtGen [-- OUTDIR [SHOWCASEDIR [GALLERYDIR]]]
var outDir = args.Length > 0 ? args[0] : "content/Resources/Images";
Directory.CreateDirectory(outDir);

static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
// Smoothstep from 0 at e0 to 1 at e1, with no slope at either end; e0 and e1 must differ.
static float Smooth(float e0, float e1, float x) { var t = Clamp01((x - e0) / (e1 - e0)); return t * t * (3 - 2 * t); }
// Signed distance to a rounded rectangle centred at c with half size h and radius r.
static float RoundRect(Vector2 p, Vector2 c, Vector2 h, float r)
{
    // Folds the point into one quadrant and measures from the centre of the corner's arc. In the
    // middle of a box with half size 62 and radius 30, q is -32 and the result -62: negative
    // inside, growing outward.
    var q = Vector2.Abs(p - c) - h + new Vector2(r);
    return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
}
static Color Over(Color dst, Color src)
{
    // Straight-alpha source-over. The sums are divided by the total coverage to get plain colours
    // back, so a total of 0 returns early.
    var a = src.A + dst.A * (1 - src.A);
    if (a <= 0) return new Color(0, 0, 0, 0);
    return new Color((src.R * src.A + dst.R * dst.A * (1 - src.A)) / a, (src.G * src.A + dst.G * dst.A * (1 - src.A)) / a, (src.B * src.A + dst.B * dst.A * (1 - src.A)) / a, a);
}
// The factor is passed on unclamped, so callers here keep t between 0 and 1 themselves.
static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);
static Color Hex(string s) { Color.TryParseHex(s, out var c); return c; }

// A border is written beside the picture in a small JSON file, such as { "border": [44, 44, 44,
// 44] } for the panel; without one only the PNG is written.
void Save(Texture t, string name, int[]? border = null)
{
    t.SavePng(Path.Combine(outDir, name + ".png"));
    if (border is not null)
    {
        File.WriteAllText(Path.Combine(outDir, name + ".sprite.json"), "{ \"border\": [" + string.Join(", ", border) + "] }\n");
    }
    Console.WriteLine(name);
}

// Rounded panel with a gold frame and a deep blue body.
Texture Panel(int size, float radius, float frame, Color frameTop, Color frameBottom, Color bodyTop, Color bodyBottom, Color inner)
{
    var t = new Texture(size, size);
    var c = new Vector2(size / 2f);
    // Leaves 2 clear pixels around the shape, so its smoothed edge is not cut off by the picture.
    var h = new Vector2(size / 2f - 2);
    for (var y = 0; y < size; y++)
    for (var x = 0; x < size; x++)
    {
        var p = new Vector2(x + 0.5f, y + 0.5f);
        var d = RoundRect(p, c, h, radius);
        var v = y / (float)(size - 1);
        var col = new Color(0, 0, 0, 0);
        var outer = Clamp01(0.5f - d);
        if (outer > 0)
        {
            col = Mix(frameTop, frameBottom, v) with { A = outer };
            // The body is the same shape shrunk by the frame. Reducing the radius by the same
            // amount (30 - 6 = 24) keeps the frame equally wide round the corners, and the lower
            // limit of 1 guards against a frame thicker than the radius.
            var bodyD = RoundRect(p, c, h - new Vector2(frame), MathF.Max(1, radius - frame));
            var body = Clamp01(0.5f - bodyD);
            if (body > 0)
            {
                var b = Mix(bodyTop, bodyBottom, v);
                // A thin light line just inside the frame.
                var line = Clamp01(1.2f - MathF.Abs(bodyD + 2.5f)) * 0.6f;
                b = Mix(b, inner, line);
                // The body goes over the frame colour, so their shared edge blends without a clear
                // seam.
                col = Over(col, b with { A = body });
            }
        }
        t.SetPixel(x, y, col);
    }
    return t;
}

// Soft shadow for panels.
{
    var size = 128;
    var t = new Texture(size, size);
    for (var y = 0; y < size; y++)
    for (var x = 0; x < size; x++)
    {
        var d = RoundRect(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f), new Vector2(size / 2f - 24), 20);
        // Full strength from 8 pixels inside the box, gone 22 pixels outside it. The box stands 24
        // pixels in from the edge, so the fade ends before the picture does.
        var a = 1 - Smooth(-8, 22, d);
        t.SetPixel(x, y, new Color(0, 0, 0, a * 0.55f));
    }
    Save(t, "shadow", [48, 48, 48, 48]);
}

// The border has to hold the whole corner: the margin of 2 plus the radius of 30 is 32, within 44.
// Changing the radius means checking this number again; the same goes for the calls below.
Save(Panel(128, 30, 6, Hex("#F6D98A"), Hex("#B8862E"), Hex("#24345E"), Hex("#151E3A"), Hex("#6F86C8")), "panel", [44, 44, 44, 44]);
Save(Panel(96, 22, 4, Hex("#F6D98A"), Hex("#B8862E"), Hex("#3B5BA8"), Hex("#25397A"), Hex("#9DB4F0")), "title_bar", [34, 34, 34, 34]);

// Buttons: a glossy pill.
Texture Button(Color top, Color bottom, Color rim)
{
    int w = 128, hgt = 72;
    var t = new Texture(w, hgt);
    var c = new Vector2(w / 2f, hgt / 2f);
    var h = new Vector2(w / 2f - 2, hgt / 2f - 3);
    for (var y = 0; y < hgt; y++)
    for (var x = 0; x < w; x++)
    {
        var p = new Vector2(x + 0.5f, y + 0.5f);
        var d = RoundRect(p, c, h, 30);
        var a = Clamp01(0.5f - d);
        // Pixels outside the pill are written clear and skipped; the others take their final alpha
        // in the last step, so the rim and gloss change only the colour.
        if (a <= 0) { t.SetPixel(x, y, new Color(0, 0, 0, 0)); continue; }
        var v = y / (float)(hgt - 1);
        var col = Mix(top, bottom, v);
        var rimAmt = Clamp01(1.5f - MathF.Abs(d + 1.5f));
        col = Mix(col, rim, rimAmt * 0.9f);
        // Gloss on the upper half.
        var gloss = (1 - Smooth(0.15f, 0.55f, v)) * Clamp01(-d / 6f) * 0.35f;
        col = Mix(col, Color.White, gloss);
        t.SetPixel(x, y, col with { A = a });
    }
    return t;
}
Save(Button(Hex("#FFD36B"), Hex("#E08A1E"), Hex("#FFF1C2")), "button_yes", [34, 34, 34, 34]);
Save(Button(Hex("#8FA3C7"), Hex("#4D5F86"), Hex("#D6E0F5")), "button_no", [34, 34, 34, 34]);

// Progress bar: a dark groove and a bright fill.
Texture Bar(Color top, Color bottom, Color rim, bool groove)
{
    int w = 64, hgt = 32;
    var t = new Texture(w, hgt);
    var c = new Vector2(w / 2f, hgt / 2f);
    // The half height is 15, the same as the radius, which makes both ends full half circles.
    var h = new Vector2(w / 2f - 1, hgt / 2f - 1);
    for (var y = 0; y < hgt; y++)
    for (var x = 0; x < w; x++)
    {
        var p = new Vector2(x + 0.5f, y + 0.5f);
        var d = RoundRect(p, c, h, 15);
        var a = Clamp01(0.5f - d);
        var v = y / (float)(hgt - 1);
        var col = Mix(top, bottom, v);
        var rimAmt = Clamp01(1.5f - MathF.Abs(d + 1.2f));
        col = Mix(col, rim, rimAmt);
        if (!groove)
        {
            var gloss = (1 - Smooth(0.1f, 0.5f, v)) * 0.45f * Clamp01(-d / 3f);
            col = Mix(col, Color.White, gloss);
        }
        // The groove is slightly see-through and the fill is solid; only the fill gets the gloss
        // above.
        t.SetPixel(x, y, col with { A = a * (groove ? 0.85f : 1f) });
    }
    return t;
}
Save(Bar(Hex("#0B1026"), Hex("#1C2547"), Hex("#C9A34E"), true), "bar_bg", [16, 15, 16, 15]);
Save(Bar(Hex("#9BF3FF"), Hex("#2C8DE0"), Hex("#E6FDFF"), false), "bar_fill", [16, 15, 16, 15]);

// Handle: a glowing spark.
{
    var size = 64;
    var t = new Texture(size, size);
    var c = new Vector2(size / 2f);
    for (var y = 0; y < size; y++)
    for (var x = 0; x < size; x++)
    {
        var p = new Vector2(x + 0.5f, y + 0.5f) - c;
        var r = p.Length();
        // The clamp comes before the power because a negative base with a fractional exponent
        // gives NaN, as would happen in the corners beyond radius 32.
        var glow = MathF.Pow(Clamp01(1 - r / 32f), 2.2f);
        var core = Clamp01(9.5f - r);
        // Four-pointed star rays.
        var ray = MathF.Max(Clamp01(1 - MathF.Abs(p.X) / 2.2f) * Clamp01(1 - MathF.Abs(p.Y) / 30f), Clamp01(1 - MathF.Abs(p.Y) / 2.2f) * Clamp01(1 - MathF.Abs(p.X) / 30f));
        // Near the middle the three parts add up to well over 1, hence the outer clamp.
        var a = Clamp01(glow * 0.8f + core + ray * 0.9f);
        var col = Mix(Hex("#7FE9FF"), Color.White, Clamp01(core + ray * 0.6f));
        t.SetPixel(x, y, col with { A = a });
    }
    Save(t, "bar_handle");
}

// Age-rating badge.
{
    int w = 120, hgt = 150;
    var t = new Texture(w, hgt);
    var c = new Vector2(w / 2f, hgt / 2f);
    for (var y = 0; y < hgt; y++)
    for (var x = 0; x < w; x++)
    {
        var p = new Vector2(x + 0.5f, y + 0.5f);
        var d = RoundRect(p, c, new Vector2(w / 2f - 2, hgt / 2f - 2), 16);
        var a = Clamp01(0.5f - d);
        var v = y / (float)(hgt - 1);
        // Red shading above 68 percent of the height, white below. Dividing by 0.68 lets the blend
        // run its full course within the red part.
        var col = v < 0.68f ? Mix(Hex("#E2413B"), Hex("#B4201C"), v / 0.68f) : Hex("#FFFFFF");
        var rim = Clamp01(2f - MathF.Abs(d + 3f));
        col = Mix(col, Hex("#FFFFFF"), rim);
        t.SetPixel(x, y, col with { A = a });
    }
    Save(t, "logo18");
}

// Background: night sky over mountains with a castle on a ridge.
{
    int w = 540, hgt = 960;
    var t = new Texture(w, hgt);
    // The fixed seed makes the stars the same on every run, as long as the order of the calls to
    // rng stays the same.
    var rng = new Random(7);
    // Pairs of position and colour. SkyAt needs them in rising order and takes the first stop at
    // or below which v falls: 0.475 lies halfway from 0.35 to 0.6, so those two colours mix
    // evenly.
    var sky = new[] { (0f, Hex("#0A0C2B")), (0.35f, Hex("#1E2466")), (0.6f, Hex("#5B3A8C")), (0.78f, Hex("#C4607A")), (0.9f, Hex("#F0A46A")), (1f, Hex("#F7CF8A")) };
    Color SkyAt(float v)
    {
        for (var i = 1; i < sky.Length; i++)
        {
            if (v <= sky[i].Item1) return Mix(sky[i - 1].Item2, sky[i].Item2, (v - sky[i - 1].Item1) / (sky[i].Item1 - sky[i - 1].Item1));
        }
        return sky[^1].Item2;
    }
    float Ridge(float x, float seed, float baseY, float amp)
    {
        // Three sine waves of rising frequency and falling height, so the line strays at most 1.63
        // * amp from baseY. It depends only on its arguments, which lets the castle find the
        // ground later.
        var y = baseY;
        y += MathF.Sin(x * 0.011f + seed) * amp;
        y += MathF.Sin(x * 0.027f + seed * 2.1f) * amp * 0.45f;
        y += MathF.Sin(x * 0.063f + seed * 3.7f) * amp * 0.18f;
        return y;
    }
    var moon = new Vector2(380, 230);
    for (var y = 0; y < hgt; y++)
    for (var x = 0; x < w; x++)
    {
        var v = y / (float)(hgt - 1);
        // The factor 1.25 runs through all the sky colours in the upper 80 percent; below that the
        // last colour holds.
        var col = SkyAt(MathF.Min(1f, v * 1.25f));
        var dm = (new Vector2(x, y) - moon).Length();
        // A wide faint glow first, then the disc of radius 46 with a one-pixel soft edge.
        col = Mix(col, Hex("#FFE9C4"), Clamp01(1 - dm / 160f) * 0.35f);
        col = Mix(col, Hex("#FFF6E2"), Clamp01(46 - dm));
        t.SetPixel(x, y, col);
    }
    for (var i = 0; i < 260; i++)
    {
        var sx = rng.Next(w);
        var sy = rng.Next((int)(hgt * 0.55f));
        var b = (float)rng.NextDouble();
        var s = b > 0.92f ? 2 : 1;
        for (var dy = 0; dy < s; dy++)
        for (var dx = 0; dx < s; dx++)
        {
            var px = Math.Min(w - 1, sx + dx);
            var py = Math.Min(hgt - 1, sy + dy);
            t.SetPixel(px, py, Mix(t.GetPixel(px, py), Color.White, 0.35f + b * 0.6f));
        }
    }
    // Base height, amplitude, seed and colour, from the farthest ridge to the nearest. They must
    // be drawn in this order, since each one covers what lies behind it.
    var layers = new[] { (560f, 70f, 1.3f, Hex("#3A2D64")), (650f, 60f, 4.2f, Hex("#281F4A")), (760f, 50f, 2.7f, Hex("#171331")), (870f, 30f, 5.1f, Hex("#0C0A1E")) };
    void DrawLayer(float baseY, float amp, float seed, Color colr)
    {
        for (var x = 0; x < w; x++)
        {
            var top = Ridge(x, seed, baseY, amp);
            for (var y = 0; y < hgt; y++)
            {
                var cover = Clamp01(y + 0.5f - top);
                if (cover <= 0) continue;
                // Mist: farther layers fade into the sky near their tops.
                var mist = Clamp01((y - top) / 140f);
                // The pink tint is strongest at the ridge line and gone 140 pixels below it. The
                // test on baseY gives the two far ridges the full tint and the two near ones 30
                // percent of it.
                var lc = Mix(Mix(colr, Hex("#C4607A"), 0.25f * (1 - mist) * (baseY < 700 ? 1 : 0.3f)), colr, mist);
                t.SetPixel(x, y, Mix(t.GetPixel(x, y), lc, cover));
            }
        }
    }
    DrawLayer(layers[0].Item1, layers[0].Item2, layers[0].Item3, layers[0].Item4);
    DrawLayer(layers[1].Item1, layers[1].Item2, layers[1].Item3, layers[1].Item4);
    // Castle silhouette on the second ridge.
    var castle = Hex("#1E1840");
    // The right and lower limits are exclusive, and parts beyond the picture are clipped.
    void Block(int x0, int y0, int x1, int y1)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(hgt, y1); y++)
        for (var x = Math.Max(0, x0); x < Math.Min(w, x1); x++)
            t.SetPixel(x, y, castle);
    }
    void Spire(int cx, int baseY, int half, int height)
    {
        for (var y = baseY - height; y < baseY; y++)
        {
            // 0 at the tip and rising towards the base, so each row is wider than the one above
            // it.
            var f = (y - (baseY - height)) / (float)height;
            var hw = half * f;
            for (var x = (int)(cx - hw); x <= (int)(cx + hw); x++)
                if (x >= 0 && x < w) t.SetPixel(x, y, castle);
        }
    }
    // Repeats the seed, base and amplitude of layers[1]. If that ridge changes, these must change
    // too, or the castle floats or sinks.
    var groundY = (int)Ridge(140, 4.2f, 650f, 60f) + 6;
    Block(90, groundY - 90, 200, groundY + 10);
    // The hill under the castle, built from rows one pixel high that widen by 0.55 on each side:
    // 100 rows down it spans x 15 to 271. Further down it passes the left edge, where Block clips
    // it.
    for (var yy = groundY; yy < groundY + 170; yy++) { var spread = (yy - groundY) * 0.55f; Block((int)(70 - spread), yy, (int)(216 + spread), yy + 1); }
    Block(70, groundY - 150, 102, groundY);
    Block(188, groundY - 130, 216, groundY);
    Block(128, groundY - 190, 162, groundY - 80);
    // Each roof is centred on its tower and starts at the tower's top: 86 is the middle of 70 to
    // 102. The half width of 20 against 16 makes the eaves stand out by 4.
    Spire(86, groundY - 150, 20, 46);
    Spire(202, groundY - 130, 18, 40);
    Spire(145, groundY - 190, 22, 70);
    // Battlements: five teeth 10 wide, 22 apart, standing on top of the main wall.
    for (var k = 0; k < 5; k++) Block(96 + k * 22, groundY - 100, 106 + k * 22, groundY - 90);
    // Lit windows.
    foreach (var (wx, wy) in new[] { (140, groundY - 160), (150, groundY - 125), (84, groundY - 110), (198, groundY - 95), (118, groundY - 60), (170, groundY - 55) })
    {
        for (var y = wy; y < wy + 9; y++)
        for (var x = wx; x < wx + 5; x++)
            t.SetPixel(x, y, Hex("#FFC86B"));
    }
    // The near ridges come last so that they cover the foot of the hill.
    DrawLayer(layers[2].Item1, layers[2].Item2, layers[2].Item3, layers[2].Item4);
    DrawLayer(layers[3].Item1, layers[3].Item2, layers[3].Item3, layers[3].Item4);
    Save(t, "update_bg");
}

// A vertical shade: clear at the top to dark at the bottom, for text over the picture.
{
    var t = new Texture(4, 128);
    // Only the row matters, so four equal columns are enough. The alpha reaches 0.85 in the last
    // row.
    for (var y = 0; y < 128; y++)
    for (var x = 0; x < 4; x++)
        t.SetPixel(x, y, new Color(0.02f, 0.02f, 0.08f, Smooth(0f, 1f, y / 127f) * 0.85f));
    Save(t, "shade");
}

// The showcase's pictures travel in the package, beside its templates.
ArtGen.ShowcaseArt.Draw(args.Length > 1 ? args[1] : "content/Assets/Art/UI/Showcase");
// Arguments go by position, so giving this directory means giving the two before it; the same
// holds for the gallery (fourth) and the ranking (fifth).
ArtGen.HeroesArt.Draw(args.Length > 2 ? args[2] : "content/Assets/Art/UI/Heroes");
ArtGen.GalleryArt.Draw(args.Length > 3 ? args[3] : "content/Assets/Art/UI/Gallery");
ArtGen.RankListArt.Draw(args.Length > 4 ? args[4] : "content/Assets/Art/UI/RankList");
