using System.Buffers.Binary;

namespace Engine.Assets;

/// <summary>
/// One TrueType font file. Its metrics (em size, ascent, descent, advances) and which characters
/// it has are read on the CPU from the file's own tables, so text measures the same with or without
/// a display; glyph pictures are rasterised on demand by <see cref="GlyphAtlas"/>.
/// </summary>
public sealed class FontFace
{
    private readonly byte[] _data;
    private readonly int _hmtx;
    private readonly int _numHMetrics;
    private readonly int _numGlyphs;
    private readonly int _cmap;
    private readonly int _cmapFormat;
    private readonly Dictionary<int, int> _glyphCache = [];
    private readonly Dictionary<int, GlyphAtlas> _atlases = [];

    public FontFace(byte[] data, string name)
    {
        _data = data ?? throw new ArgumentNullException(nameof(data));
        Name = name;
        try
        {
            var tables = ReadTables();
            var head = Table(tables, "head");
            var hhea = Table(tables, "hhea");
            _hmtx = Table(tables, "hmtx");
            UnitsPerEm = U16(head + 18);
            Ascender = I16(hhea + 4);
            Descender = I16(hhea + 6);
            LineGap = I16(hhea + 8);
            _numHMetrics = U16(hhea + 34);
            _numGlyphs = tables.TryGetValue("maxp", out var maxp) ? U16(maxp + 4) : int.MaxValue;
            (_cmap, _cmapFormat) = FindCmap(Table(tables, "cmap"));
        }
        catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            throw new InvalidDataException("font '" + name + "' is truncated or damaged", ex);
        }
        if (UnitsPerEm <= 0 || Ascender - Descender <= 0)
        {
            throw new InvalidDataException("font '" + name + "' has no usable metrics");
        }
    }

    public string Name { get; }

    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline in font units (positive).</summary>
    public int Ascender { get; }

    /// <summary>Depth below the baseline in font units (negative).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    internal byte[] Data => _data;

    public static FontFace Load(string path) => new(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>The glyph index of a character, 0 when the font lacks it.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_glyphCache.TryGetValue(codepoint, out var g))
        {
            return g;
        }
        g = _cmapFormat switch
        {
            4 => LookupFormat4(codepoint),
            12 => LookupFormat12(codepoint),
            _ => 0,
        };
        if (g >= _numGlyphs)
        {
            g = 0;
        }
        _glyphCache[codepoint] = g;
        return g;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance width of a character in font units (0 when the font lacks it).</summary>
    public int AdvanceUnits(int codepoint)
    {
        var g = GlyphIndex(codepoint);
        if (g == 0)
        {
            return 0;
        }
        var i = g < _numHMetrics ? g : _numHMetrics - 1;
        return U16(_hmtx + i * 4);
    }

    /// <summary>The rasterised glyphs of this face at one pixel height (ascent minus descent).</summary>
    internal GlyphAtlas AtlasFor(int pixelHeight)
    {
        if (!_atlases.TryGetValue(pixelHeight, out var atlas))
        {
            _atlases[pixelHeight] = atlas = new GlyphAtlas(this, pixelHeight);
        }
        return atlas;
    }

    private Dictionary<string, int> ReadTables()
    {
        var count = U16(4);
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var rec = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(_data, rec, 4);
            map[tag] = (int)U32(rec + 8);
        }
        return map;
    }

    private int Table(Dictionary<string, int> tables, string tag) =>
        tables.TryGetValue(tag, out var offset) && offset < _data.Length
            ? offset
            : throw new InvalidDataException("font '" + Name + "' has no '" + tag + "' table");

    private (int Offset, int Format) FindCmap(int cmap)
    {
        var n = U16(cmap + 2);
        var best = (Offset: 0, Format: 0, Rank: 0);
        for (var i = 0; i < n; i++)
        {
            var rec = cmap + 4 + i * 8;
            var platform = U16(rec);
            var encoding = U16(rec + 2);
            var sub = cmap + (int)U32(rec + 4);
            var format = U16(sub);
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (rank > best.Rank)
            {
                best = (sub, format, rank);
            }
        }
        if (best.Rank == 0)
        {
            throw new InvalidDataException("font '" + Name + "' has no Unicode character map");
        }
        return (best.Offset, best.Format);
    }

    private int LookupFormat4(int c)
    {
        if (c > 0xFFFF)
        {
            return 0;
        }
        var segX2 = U16(_cmap + 6);
        var ends = _cmap + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (U16(ends + mid * 2) < c)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        var start = U16(starts + lo * 2);
        if (U16(ends + lo * 2) < c || start > c)
        {
            return 0;
        }
        var delta = I16(deltas + lo * 2);
        var rangePos = ranges + lo * 2;
        var range = U16(rangePos);
        if (range == 0)
        {
            return (c + delta) & 0xFFFF;
        }
        var at = rangePos + range + (c - start) * 2;
        if (at + 1 >= _data.Length)
        {
            return 0;
        }
        var g = U16(at);
        return g == 0 ? 0 : (g + delta) & 0xFFFF;
    }

    private int LookupFormat12(int c)
    {
        var groups = (int)U32(_cmap + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var rec = _cmap + 16 + mid * 12;
            var start = U32(rec);
            var end = U32(rec + 4);
            if (c < start)
            {
                hi = mid - 1;
            }
            else if (c > end)
            {
                lo = mid + 1;
            }
            else
            {
                return (int)(U32(rec + 8) + (c - start));
            }
        }
        return 0;
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at, 2));

    private int I16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at, 2));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at, 4));

    public override string ToString() => Name;
}
