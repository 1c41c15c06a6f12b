using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A text label: a string in a font, size and style, aligned in its rectangle, wrapped to its width
/// or running over, with an optional rich-text subset (see <see cref="RichText"/>). Characters the
/// font lacks come from its fallback chain, so text in any script shows; glyphs are rasterised when
/// first drawn at a size. Links in the text can be found under a screen point.
/// </summary>
public class TextLabel : Graphic, ILayoutElement
{
    [LayoutField] private string _text = "";
    [LayoutField] private Font? _font;
    [LayoutField] private int _fontSize = 28;
    [LayoutField] private FontStyle _fontStyle = FontStyle.Normal;
    [LayoutField] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [LayoutField] private float _lineSpacing = 1f;
    [LayoutField] private bool _richText = true;
    [LayoutField] private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [LayoutField] private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    [LayoutField] private bool _bestFit;
    [LayoutField] private int _bestFitMinSize = 10;
    [LayoutField] private int _bestFitMaxSize = 40;

    private readonly List<StyledChar> _chars = [];
    private readonly List<string> _links = [];
    private readonly TextLayout _layout = new();
    private readonly TextLayout _measure = new();
    private readonly List<StyledChar> _measureChars = [];
    // Measuring finds the links again and drops them; a list kept, so it allocates nothing.
    private readonly List<string> _measureLinks = [];
    // Typed keys: compared field by field without boxing, as layout groups ask every frame.
    private (string, Font?, int, FontStyle, TextAnchor, float, bool, HorizontalWrapMode, VerticalWrapMode, bool, int, int, Vector2)? _layoutKey;
    private (string, Font?, int, FontStyle, bool, float)? _preferredWidthKey;
    private (string, Font?, int, FontStyle, bool, float, HorizontalWrapMode, float)? _preferredHeightKey;
    private float _preferredWidth;
    private float _preferredHeight;
    private readonly Dictionary<GlyphAtlas, List<int>> _pending = [];

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text != value)
            {
                _text = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The font; null uses <see cref="Assets.Font.Default"/>.</summary>
    public Font? Font
    {
        get => _font;
        set
        {
            _font = value;
            SetVerticesDirty();
        }
    }

    public int FontSize
    {
        get => _fontSize;
        set
        {
            _fontSize = Math.Max(1, value);
            SetVerticesDirty();
        }
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set
        {
            _fontStyle = value;
            SetVerticesDirty();
        }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set
        {
            _alignment = value;
            SetVerticesDirty();
        }
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set
        {
            _lineSpacing = value;
            SetVerticesDirty();
        }
    }

    public bool RichText
    {
        get => _richText;
        set
        {
            _richText = value;
            SetVerticesDirty();
        }
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set
        {
            _horizontalOverflow = value;
            SetVerticesDirty();
        }
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set
        {
            _verticalOverflow = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Shrinks (or grows) the size between the best-fit bounds until the text fits.</summary>
    public bool BestFit
    {
        get => _bestFit;
        set
        {
            _bestFit = value;
            SetVerticesDirty();
        }
    }

    public int BestFitMinSize
    {
        get => _bestFitMinSize;
        set
        {
            _bestFitMinSize = Math.Max(1, value);
            SetVerticesDirty();
        }
    }

    public int BestFitMaxSize
    {
        get => _bestFitMaxSize;
        set
        {
            _bestFitMaxSize = Math.Max(1, value);
            SetVerticesDirty();
        }
    }

    public Font EffectiveFont => _font ?? Font.Default;

    /// <summary>The font size used by the last layout (differs from <see cref="FontSize"/> under best fit).</summary>
    public float UsedFontSize { get; private set; }

    /// <summary>The text without rich-text tags.</summary>
    public string PlainText
    {
        get
        {
            EnsureLayout();
            var sb = new System.Text.StringBuilder();
            foreach (var c in _chars)
            {
                sb.Append(char.ConvertFromUtf32(c.Codepoint));
            }
            return sb.ToString();
        }
    }

    /// <summary>Number of lines shown by the current layout.</summary>
    public int LineCount
    {
        get
        {
            EnsureLayout();
            return _layout.Lines.Count;
        }
    }

    public int LinkCount
    {
        get
        {
            EnsureLayout();
            return _links.Count;
        }
    }

    /// <summary>The id written in the text for a link (by its index in order of appearance).</summary>
    public string GetLinkId(int index)
    {
        EnsureLayout();
        return _links[index];
    }

    /// <summary>The index of the link under a screen point (through the camera for labels on a camera canvas), or −1.</summary>
    public int FindLinkAt(Vector2 screenPoint, Camera? camera)
    {
        if (!ScreenSpace.ScreenPointToLocalPoint(RectTransform, screenPoint, camera, out var local))
        {
            return -1;
        }
        return FindLinkAtLocal(local);
    }

    /// <summary>The index of the link at a point of the label's local space, or −1.</summary>
    public int FindLinkAtLocal(Vector2 local)
    {
        EnsureLayout();
        if (_links.Count == 0)
        {
            return -1;
        }
        var r = RectTransform.Rect;
        // Layout space: from the rectangle's top-left, y down.
        var px = local.X - r.X;
        var py = r.YMax - local.Y;
        foreach (var line in _layout.Lines)
        {
            if (py < line.Top || py > line.Top + line.Height)
            {
                continue;
            }
            for (var k = line.Start; k < line.Start + line.Count; k++)
            {
                var g = _layout.Glyphs[k];
                if (g.Char.Link >= 0 && px >= g.X && px <= g.X + g.Advance)
                {
                    return g.Char.Link;
                }
            }
        }
        return -1;
    }

    /// <summary>Where a character of the plain text starts (its pen position) in local space; the end when past it.</summary>
    public Vector2 GetCharacterPosition(int index, out float lineHeight)
    {
        EnsureLayout();
        var r = RectTransform.Rect;
        var font = EffectiveFont;
        lineHeight = font.LineHeight(UsedFontSize > 0 ? UsedFontSize : _fontSize);
        if (_layout.Lines.Count == 0)
        {
            var x0 = (int)_alignment % 3 switch { 0 => 0f, 1 => r.Width * 0.5f, _ => r.Width };
            var row = (int)_alignment / 3;
            var top = row switch { 0 => 0f, 1 => (r.Height - lineHeight) * 0.5f, _ => r.Height - lineHeight };
            return new Vector2(r.X + x0, r.YMax - top - font.Ascent(_fontSize) - (lineHeight - font.LineHeight(_fontSize)) * 0.5f);
        }
        foreach (var line in _layout.Lines)
        {
            if (index < line.Start + line.Count || line.Equals(_layout.Lines[^1]))
            {
                lineHeight = line.Height;
                float x;
                if (index < line.Start)
                {
                    x = line.Count > 0 ? _layout.Glyphs[line.Start].X : 0;
                }
                else if (index < line.Start + line.Count)
                {
                    x = _layout.Glyphs[index].X;
                }
                else
                {
                    x = line.Count > 0 ? _layout.Glyphs[line.Start + line.Count - 1].X + _layout.Glyphs[line.Start + line.Count - 1].Advance : AlignedEmptyX(r);
                }
                return new Vector2(r.X + x, r.YMax - line.Baseline);
            }
        }
        return new Vector2(r.X, r.YMax);
    }

    private float AlignedEmptyX(Rect r) => (int)_alignment % 3 switch { 0 => 0f, 1 => r.Width * 0.5f, _ => r.Width };

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    public float MinWidth => 0;

    /// <summary>The width of the longest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var key = (_text, _font, _fontSize, _fontStyle, _richText, _lineSpacing);
            if (_preferredWidthKey != key)
            {
                _preferredWidthKey = key;
                global::Engine.UI.RichText.Parse(_text, _richText, _fontStyle, _fontSize, _measureChars, _measureLinks);
                _measure.Build(_measureChars, EffectiveFont, float.PositiveInfinity, float.PositiveInfinity, false, false, TextAnchor.UpperLeft, _lineSpacing, 0, 0);
                _preferredWidth = _measure.Size.X;
            }
            return _preferredWidth;
        }
    }

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    /// <summary>The height of all lines at the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var width = RectTransform.Size.X;
            var key = (_text, _font, _fontSize, _fontStyle, _richText, _lineSpacing, _horizontalOverflow, width);
            if (_preferredHeightKey != key)
            {
                _preferredHeightKey = key;
                global::Engine.UI.RichText.Parse(_text, _richText, _fontStyle, _fontSize, _measureChars, _measureLinks);
                _measure.Build(_measureChars, EffectiveFont, width, float.PositiveInfinity, _horizontalOverflow == HorizontalWrapMode.Wrap, false,
                    TextAnchor.UpperLeft, _lineSpacing, width, 0);
                _preferredHeight = _measure.Size.Y;
            }
            return _preferredHeight;
        }
    }

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    protected override bool MeshDependsOnScale => true;

    public override Texture? MainTexture => Texture.White;

    private void EnsureLayout()
    {
        var size = RectTransform.Size;
        var key = (_text, _font, _fontSize, _fontStyle, _alignment, _lineSpacing, _richText, _horizontalOverflow, _verticalOverflow,
            _bestFit, _bestFitMinSize, _bestFitMaxSize, size);
        if (_layoutKey == key)
        {
            return;
        }
        _layoutKey = key;
        var font = EffectiveFont;
        var wrap = _horizontalOverflow == HorizontalWrapMode.Wrap;
        var truncate = _verticalOverflow == VerticalWrapMode.Truncate;
        if (_bestFit)
        {
            int lo = Math.Min(_bestFitMinSize, _bestFitMaxSize), hi = Math.Max(_bestFitMinSize, _bestFitMaxSize), best = lo;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                global::Engine.UI.RichText.Parse(_text, _richText, _fontStyle, mid, _chars, _links);
                _layout.Build(_chars, font, size.X, size.Y, wrap, false, _alignment, _lineSpacing, size.X, size.Y);
                if (_layout.Fits)
                {
                    best = mid;
                    lo = mid + 1;
                }
                else
                {
                    hi = mid - 1;
                }
            }
            UsedFontSize = best;
        }
        else
        {
            UsedFontSize = _fontSize;
        }
        global::Engine.UI.RichText.Parse(_text, _richText, _fontStyle, UsedFontSize, _chars, _links);
        _layout.Build(_chars, font, size.X, size.Y, wrap, truncate, _alignment, _lineSpacing, size.X, size.Y);
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        EnsureLayout();
        var r = RectTransform.Rect;
        var font = EffectiveFont;
        var scale = MathF.Max(PixelScale, 1e-3f);
        var baseColor = Color;
        var glyphs = _layout.Glyphs;

        // Rasterise everything this label needs per atlas in one go before placing quads.
        foreach (var list in _pending.Values)
        {
            list.Clear();
        }
        foreach (var g in glyphs)
        {
            if (g.Advance <= 0 && g.Char.Codepoint is '\n' or ' ')
            {
                continue;
            }
            var rg = font.Resolve(g.Char.Codepoint, g.Char.Style);
            var atlas = AtlasFor(rg.Face, g.Char.Size * scale);
            if (!_pending.TryGetValue(atlas, out var l))
            {
                _pending[atlas] = l = [];
            }
            l.Add(rg.Codepoint);
        }
        foreach (var (atlas, list) in _pending)
        {
            if (list.Count > 0)
            {
                atlas.Rasterise(list);
            }
        }

        Span<UIVertex> quad = stackalloc UIVertex[4];
        foreach (var g in glyphs)
        {
            var cp = g.Char.Codepoint;
            if (cp is '\n' or ' ' or '\t' or 0x3000)
            {
                continue;
            }
            var rg = font.Resolve(cp, g.Char.Style);
            var deviceEm = g.Char.Size * scale;
            var atlas = AtlasFor(rg.Face, deviceEm);
            var bm = atlas.Get(rg.Codepoint);
            if (bm.Page is null)
            {
                continue;
            }
            var face = rg.Face;
            // The atlas was rasterised at a whole pixel height; this maps its pixels to local units.
            var atlasEm = atlas.PixelHeight * face.UnitsPerEm / (float)(face.Ascender - face.Descender);
            var k = deviceEm / atlasEm / scale;
            var color = g.Char.Color is { } c ? c with { A = c.A * baseColor.A } : baseColor;
            var x0 = r.X + g.X + bm.Left * k;
            var top = r.YMax - g.Baseline + bm.Top * k;
            var w = bm.Width * k;
            var h = bm.Height * k;
            var bottom = top - h;
            var baseY = r.YMax - g.Baseline;
            var page = bm.Page;
            var u0 = bm.X / (float)page.Width;
            var v0 = bm.Y / (float)page.Height;
            var u1 = (bm.X + bm.Width) / (float)page.Width;
            var v1 = (bm.Y + bm.Height) / (float)page.Height;
            var skewTop = rg.FakeItalic ? (top - baseY) * 0.2f : 0f;
            var skewBottom = rg.FakeItalic ? (bottom - baseY) * 0.2f : 0f;
            var passes = rg.FakeBold ? 2 : 1;
            var boldShift = MathF.Max(1f / scale, g.Char.Size * 0.045f);
            for (var p = 0; p < passes; p++)
            {
                var dx = p * boldShift;
                quad[0] = new UIVertex(new Vector2(x0 + dx + skewBottom, bottom), new Vector2(u0, v1), color);
                quad[1] = new UIVertex(new Vector2(x0 + dx + skewTop, top), new Vector2(u0, v0), color);
                quad[2] = new UIVertex(new Vector2(x0 + dx + w + skewTop, top), new Vector2(u1, v0), color);
                quad[3] = new UIVertex(new Vector2(x0 + dx + w + skewBottom, bottom), new Vector2(u1, v1), color);
                mesh.AddQuad(quad, page);
            }
        }
    }

    private static GlyphAtlas AtlasFor(FontFace face, float deviceEm)
    {
        // Whole pixel heights up to 24, then coarser steps, at most 160: a label that grows through
        // a scale animation reuses a few atlases, drawn slightly scaled, instead of one per frame.
        var px = (int)MathF.Round(deviceEm * (face.Ascender - face.Descender) / face.UnitsPerEm);
        px = px <= 24 ? Math.Max(4, px) : px <= 48 ? (px + 1) / 2 * 2 : Math.Min(160, (px + 4) / 8 * 8);
        return face.AtlasFor(px);
    }
}
