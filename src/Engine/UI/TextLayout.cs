using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Places the characters of a label in lines, in local units from the rectangle's top-left with y
/// down: breaks at spaces and between CJK characters (never before closing punctuation), breaks
/// inside a word only when the word alone is wider than the line, aligns each line and the block.
/// Measuring uses the fonts' advance widths read from their files, so it needs no GPU.
/// </summary>
internal sealed class TextLayout
{
    private const string NoBreakBefore = "，。、！？；：）」』》〉】,.!?;:)]}%…～";
    private const string NoBreakAfter = "（「『《〈【([{";

    public readonly record struct Glyph(StyledChar Char, float X, float Baseline, float Advance);

    public readonly record struct Line(int Start, int Count, float Width, float Top, float Height, float Baseline, float MaxSize);

    public List<Glyph> Glyphs { get; } = [];

    public List<Line> Lines { get; } = [];

    // Kept between builds: a label laid out again (a recycled row's) allocates nothing.
    private readonly List<(int Start, int Count, float Width)> _raw = [];

    /// <summary>Widest line and total height of the shown lines.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>Whether every line fitted in the height and (without wrapping) the width.</summary>
    public bool Fits { get; private set; }

    public void Build(List<StyledChar> chars, Font font, float maxWidth, float maxHeight, bool wrap, bool truncate,
        TextAnchor alignment, float lineSpacing, float rectWidth, float rectHeight)
    {
        Glyphs.Clear();
        Lines.Clear();
        var raw = _raw;
        raw.Clear();
        var lineStart = 0;
        var x = 0f;
        var lastBreak = -1;
        var widest = 0f;
        var fitsWidth = true;
        for (var i = 0; i < chars.Count; i++)
        {
            var ch = chars[i];
            if (ch.Codepoint == '\n')
            {
                raw.Add((lineStart, i - lineStart, TrimmedWidth(lineStart, i)));
                Glyphs.Add(new Glyph(ch, x, 0, 0));
                lineStart = i + 1;
                x = 0;
                lastBreak = -1;
                continue;
            }
            var adv = ch.Codepoint == '\t' ? font.Advance(' ', ch.Style, ch.Size) * 4 : IsInvisible(ch.Codepoint) ? 0 : font.Advance(ch.Codepoint, ch.Style, ch.Size);
            if (ch.Codepoint is 0x3000)
            {
                adv = ch.Size;
            }
            if (wrap && x + adv > maxWidth + 0.01f && i > lineStart && !IsSpace(ch.Codepoint))
            {
                var breakAt = lastBreak > lineStart ? lastBreak : i;
                if (breakAt <= lineStart)
                {
                    breakAt = i;
                }
                raw.Add((lineStart, breakAt - lineStart, TrimmedWidth(lineStart, breakAt)));
                // Re-place the characters carried to the new line.
                lineStart = breakAt;
                while (lineStart < i && IsSpace(chars[lineStart].Codepoint))
                {
                    Glyphs[lineStart] = new Glyph(chars[lineStart], 0, 0, 0);
                    lineStart++;
                }
                x = 0;
                for (var k = lineStart; k < i; k++)
                {
                    Glyphs[k] = Glyphs[k] with { X = x };
                    x += Glyphs[k].Advance;
                }
                lastBreak = -1;
            }
            Glyphs.Add(new Glyph(ch, x, 0, adv));
            x += adv;
            if (IsSpace(ch.Codepoint))
            {
                lastBreak = i + 1;
            }
            else if (IsCjk(ch.Codepoint) && NoBreakAfter.IndexOf((char)ch.Codepoint) < 0)
            {
                // A break may come after a CJK character unless the next one must not start a line.
                var next = i + 1 < chars.Count ? chars[i + 1].Codepoint : 0;
                if (next == 0 || next > 0xFFFF || NoBreakBefore.IndexOf((char)next) < 0)
                {
                    lastBreak = i + 1;
                }
            }
            else if (i + 1 < chars.Count && IsCjk(chars[i + 1].Codepoint) && NoBreakBefore.IndexOf((char)(chars[i + 1].Codepoint & 0xFFFF)) < 0
                && NoBreakAfter.IndexOf((char)(ch.Codepoint & 0xFFFF)) < 0)
            {
                lastBreak = i + 1;
            }
        }
        raw.Add((lineStart, chars.Count - lineStart, TrimmedWidth(lineStart, chars.Count)));

        var top = 0f;
        var defaultSize = chars.Count > 0 ? chars[0].Size : 0f;
        foreach (var (start, count, width) in raw)
        {
            var maxSize = 0f;
            for (var k = start; k < start + count; k++)
            {
                maxSize = MathF.Max(maxSize, chars[k].Size);
            }
            if (maxSize <= 0)
            {
                maxSize = start < chars.Count ? chars[start].Size : defaultSize;
            }
            var natural = font.LineHeight(maxSize);
            var height = natural * lineSpacing;
            var baseline = top + (height - natural) * 0.5f + font.Ascent(maxSize);
            if (truncate && Lines.Count > 0 && top + height > maxHeight + 0.01f)
            {
                break;
            }
            Lines.Add(new Line(start, count, width, top, height, baseline, maxSize));
            widest = MathF.Max(widest, width);
            if (!wrap && width > maxWidth + 0.01f)
            {
                fitsWidth = false;
            }
            top += height;
        }
        var shownHeight = top;
        Size = new Vector2(widest, shownHeight);
        Fits = fitsWidth && Lines.Count == raw.Count && shownHeight <= maxHeight + 0.01f;

        // Align: lines in the rectangle's width, the block in its height.
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var blockOffset = row switch { 0 => 0f, 1 => (rectHeight - shownHeight) * 0.5f, _ => rectHeight - shownHeight };
        foreach (var line in Lines)
        {
            var dx = column switch { 0 => 0f, 1 => (rectWidth - line.Width) * 0.5f, _ => rectWidth - line.Width };
            for (var k = line.Start; k < line.Start + line.Count; k++)
            {
                Glyphs[k] = Glyphs[k] with { X = Glyphs[k].X + dx, Baseline = line.Baseline + blockOffset };
            }
        }
        for (var l = 0; l < Lines.Count; l++)
        {
            var line = Lines[l];
            Lines[l] = line with { Top = line.Top + blockOffset, Baseline = line.Baseline + blockOffset };
        }
        // Characters of lines cut off by truncation stay out of the mesh.
        if (Lines.Count < raw.Count)
        {
            var end = Lines.Count > 0 ? Lines[^1].Start + Lines[^1].Count : 0;
            Glyphs.RemoveRange(end, Glyphs.Count - end);
        }
    }

    private float TrimmedWidth(int start, int end)
    {
        var e = end;
        while (e > start && IsSpace(Glyphs[e - 1].Char.Codepoint))
        {
            e--;
        }
        return e > start ? Glyphs[e - 1].X + Glyphs[e - 1].Advance - Glyphs[start].X : 0;
    }

    public static bool IsSpace(int c) => c is ' ' or '\t' or 0x3000 or 0xA0;

    private static bool IsInvisible(int c) => c is 0x200B or 0x200C or 0x200D or 0xFEFF;

    public static bool IsCjk(int c) =>
        c is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;
}
