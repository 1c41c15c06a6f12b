using Engine.Diagnostics;

namespace Engine.Assets;

/// <summary>
/// A typeface for text labels: a regular face, optional bold and italic faces, and a chain of
/// fallback fonts tried in order for characters this one lacks (so Latin text in one font can carry
/// Chinese, Japanese or Korean characters from another). Sizes are em sizes in interface units.
/// </summary>
public sealed class Font
{
    private static Font? _default;
    private static readonly string[] _systemFolders =
    [
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/truetype/droid",
        "/usr/share/fonts/truetype/noto",
    ];

    private readonly Dictionary<(int, FontStyle), ResolvedGlyph> _resolved = [];

    public Font(string name, FontFace regular, FontFace? bold = null, FontFace? italic = null, FontFace? boldItalic = null)
    {
        Name = name;
        Regular = regular ?? throw new ArgumentNullException(nameof(regular));
        Bold = bold;
        Italic = italic;
        BoldItalic = boldItalic;
    }

    public string Name { get; }

    public string? Address { get; set; }

    public FontFace Regular { get; }

    public FontFace? Bold { get; }

    public FontFace? Italic { get; }

    public FontFace? BoldItalic { get; }

    /// <summary>Fonts tried, in order, for characters that none of this font's faces has.</summary>
    public List<Font> Fallbacks { get; } = [];

    /// <summary>
    /// The program's default font: DejaVu Sans (with its bold face where installed) falling back to
    /// Droid Sans Fallback for CJK text, from the program's Data/Fonts when it ships them, else the system's.
    /// </summary>
    public static Font Default => _default ??= LoadDefault();

    /// <summary>Distance between two baselines at an em size.</summary>
    public float LineHeight(float size) => (Regular.Ascender - Regular.Descender + Regular.LineGap) * size / Regular.UnitsPerEm;

    /// <summary>Height of the primary face above the baseline at an em size.</summary>
    public float Ascent(float size) => Regular.Ascender * size / Regular.UnitsPerEm;

    /// <summary>Depth below the baseline (positive) at an em size.</summary>
    public float Descent(float size) => -Regular.Descender * size / Regular.UnitsPerEm;

    /// <summary>Whether this font or one of its fallbacks has the character.</summary>
    public bool HasCharacter(int codepoint) => Find(codepoint, FontStyle.Normal, 0) is not null;

    /// <summary>How far a character moves the pen, at an em size.</summary>
    public float Advance(int codepoint, FontStyle style, float size)
    {
        var g = Resolve(codepoint, style);
        return g.Face.AdvanceUnits(g.Codepoint) * size / g.Face.UnitsPerEm;
    }

    internal ResolvedGlyph Resolve(int codepoint, FontStyle style)
    {
        if (_resolved.TryGetValue((codepoint, style), out var r))
        {
            return r;
        }
        r = Find(codepoint, style, 0)
            ?? Find(0xFFFD, style, 0)
            ?? Find('?', style, 0)
            ?? new ResolvedGlyph(Regular, codepoint, false, false);
        _resolved[(codepoint, style)] = r;
        return r;
    }

    private ResolvedGlyph? Find(int codepoint, FontStyle style, int depth)
    {
        if (depth > 8)
        {
            return null;
        }
        var bold = (style & FontStyle.Bold) != 0;
        var italic = (style & FontStyle.Italic) != 0;
        var styled = (bold, italic) switch
        {
            (true, true) => BoldItalic,
            (true, false) => Bold,
            (false, true) => Italic,
            _ => null,
        };
        if (styled is not null && styled.HasGlyph(codepoint))
        {
            return new ResolvedGlyph(styled, codepoint, false, false);
        }
        if (bold && italic && Bold is not null && Bold.HasGlyph(codepoint))
        {
            return new ResolvedGlyph(Bold, codepoint, false, true);
        }
        if (Regular.HasGlyph(codepoint))
        {
            return new ResolvedGlyph(Regular, codepoint, bold, italic);
        }
        foreach (var f in Fallbacks)
        {
            var found = f.Find(codepoint, style, depth + 1);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Loads a font from files (regular required; the others may be null or missing).</summary>
    public static Font FromFiles(string name, string regular, string? bold = null, string? italic = null, string? boldItalic = null)
    {
        static FontFace? Optional(string? path) => path is not null && File.Exists(path) ? FontFace.Load(path) : null;
        return new Font(name, FontFace.Load(regular), Optional(bold), Optional(italic), Optional(boldItalic));
    }

    /// <summary>
    /// The fonts the program ships with (a player's folder has them, so a machine without the
    /// system's fonts still draws): looked in before any other folder.
    /// </summary>
    public static string ProgramFontFolder => Path.Combine(AppContext.BaseDirectory, "Data", "Fonts");

    /// <summary>
    /// The first existing file of that name in the program's font folder, the given folders, then
    /// the system font folders.
    /// </summary>
    public static string? FindFontFile(string fileName, IEnumerable<string>? folders = null) =>
        FindFontFile(fileName, [ProgramFontFolder, .. folders ?? []], _systemFolders);

    internal static string? FindFontFile(string fileName, IEnumerable<string> folders, IEnumerable<string> systemFolders)
    {
        foreach (var dir in folders.Concat(systemFolders))
        {
            var p = Path.Combine(dir, fileName);
            if (File.Exists(p))
            {
                return p;
            }
        }
        return null;
    }

    private static Font LoadDefault() => LoadDefault([ProgramFontFolder, .. BuiltinResources.FontFolders()], _systemFolders);

    /// <summary>The default font from the first folders that have its files, the program's own first.</summary>
    internal static Font LoadDefault(IReadOnlyList<string> folders, IReadOnlyList<string> systemFolders)
    {
        var regular = FindFontFile("DejaVuSans.ttf", folders, systemFolders);
        var cjk = FindFontFile("DroidSansFallbackFull.ttf", folders, systemFolders) ?? FindFontFile("DroidSansFallback.ttf", folders, systemFolders);
        if (regular is null && cjk is null)
        {
            throw new FileNotFoundException("no interface font found: install the Debian packages fonts-dejavu-core and fonts-droid-fallback");
        }
        if (regular is null)
        {
            Log.Warning("DejaVuSans.ttf not found (fonts-dejavu-core): Latin text uses the CJK font");
            return new Font("Default", FontFace.Load(cjk!)) { Address = "Fonts/Default" };
        }
        var dir = Path.GetDirectoryName(regular)!;
        var font = FromFiles("Default", regular,
            Path.Combine(dir, "DejaVuSans-Bold.ttf"), Path.Combine(dir, "DejaVuSans-Oblique.ttf"), Path.Combine(dir, "DejaVuSans-BoldOblique.ttf"));
        font.Address = "Fonts/Default";
        if (cjk is not null)
        {
            font.Fallbacks.Add(new Font("Fallback", FontFace.Load(cjk)));
        }
        else
        {
            Log.Warning("DroidSansFallbackFull.ttf not found (fonts-droid-fallback): Chinese text will show as '?'");
        }
        return font;
    }

    public override string ToString() => Name;
}
