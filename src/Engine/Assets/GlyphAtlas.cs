using Engine.Diagnostics;
using Raylib_cs;

namespace Engine.Assets;

/// <summary>
/// The glyphs of one face at one pixel height, rasterised on the CPU when first asked for and packed
/// into pages (white, coverage in alpha) sized for the pixel height, 256 to 1024 square. A page that gains glyphs is marked changed so the
/// painter uploads it again; a full page opens the next one.
/// </summary>
internal sealed class GlyphAtlas
{
    private const int Padding = 1;
    private static bool _logLevelSet;

    private readonly FontFace _face;
    private readonly Dictionary<int, GlyphBitmap> _glyphs = [];
    private readonly List<Texture> _pages = [];
    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;

    public GlyphAtlas(FontFace face, int pixelHeight)
    {
        _face = face;
        PixelHeight = pixelHeight;
        // Room for about 250 glyphs a page.
        PageSize = Math.Clamp((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(pixelHeight * 16)), 256, 1024);
    }

    /// <summary>Ascent minus descent in pixels: raylib's font size for this face.</summary>
    public int PixelHeight { get; }

    public int PageSize { get; }

    private bool AllPresent(List<int> codepoints)
    {
        for (var i = 0; i < codepoints.Count; i++)
        {
            if (!_glyphs.ContainsKey(codepoints[i]))
            {
                return false;
            }
        }
        return true;
    }

    public GlyphBitmap Get(int codepoint)
    {
        if (!_glyphs.TryGetValue(codepoint, out var g))
        {
            Rasterise([codepoint]);
            g = _glyphs[codepoint];
        }
        return g;
    }

    /// <summary>Rasterises every listed character not yet in the atlas, in one pass over the font.</summary>
    public unsafe void Rasterise(IReadOnlyCollection<int> codepoints)
    {
        // Labels ask each time they are laid out again, and nearly always have every glyph already:
        // finding that out allocates nothing.
        if (codepoints is List<int> list && AllPresent(list))
        {
            return;
        }
        var missing = codepoints.Where(c => !_glyphs.ContainsKey(c)).Distinct().ToArray();
        if (missing.Length == 0)
        {
            return;
        }
        if (!_logLevelSet)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            _logLevelSet = true;
        }
        var data = _face.Data;
        var ascentPx = (int)(_face.Ascender * (PixelHeight / (float)(_face.Ascender - _face.Descender)));
        fixed (byte* d = data)
        fixed (int* cps = missing)
        {
            var infos = Raylib.LoadFontData(d, data.Length, PixelHeight, cps, missing.Length, FontType.Default);
            if (infos == null)
            {
                Log.Warning("glyphs of font '" + _face.Name + "' could not be rasterised");
                foreach (var c in missing)
                {
                    _glyphs[c] = default;
                }
                return;
            }
            try
            {
                for (var i = 0; i < missing.Length; i++)
                {
                    var info = infos[i];
                    var img = info.Image;
                    if (img.Data == null || img.Width <= 0 || img.Height <= 0 || img.Format != PixelFormat.UncompressedGrayscale)
                    {
                        _glyphs[missing[i]] = new GlyphBitmap(null, 0, 0, 0, 0, 0, 0);
                        continue;
                    }
                    var (page, x, y) = Allocate(img.Width, img.Height);
                    var src = (byte*)img.Data;
                    var dst = page.Pixels;
                    for (var row = 0; row < img.Height; row++)
                    {
                        var o = ((y + row) * PageSize + x) * 4;
                        for (var col = 0; col < img.Width; col++)
                        {
                            dst[o] = 255;
                            dst[o + 1] = 255;
                            dst[o + 2] = 255;
                            dst[o + 3] = src[row * img.Width + col];
                            o += 4;
                        }
                    }
                    page.Apply();
                    _glyphs[missing[i]] = new GlyphBitmap(page, x, y, img.Width, img.Height, info.OffsetX, ascentPx - info.OffsetY);
                }
            }
            finally
            {
                Raylib.UnloadFontData(infos, missing.Length);
            }
        }
    }

    private (Texture Page, int X, int Y) Allocate(int w, int h)
    {
        w = Math.Min(w + Padding, PageSize);
        h = Math.Min(h + Padding, PageSize);
        if (_pages.Count == 0 || _shelfX + w > PageSize)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_pages.Count == 0 || _shelfY + h > PageSize)
        {
            _pages.Add(new Texture(PageSize, PageSize, null, "glyphs:" + _face.Name + "@" + PixelHeight + "#" + _pages.Count));
            _shelfX = 0;
            _shelfY = 0;
            _shelfHeight = 0;
        }
        var at = (_pages[^1], _shelfX, _shelfY);
        _shelfX += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return at;
    }
}
