/*
 * Turns label text into a flat list of styled characters plus a list of link targets. Parse walks
 * the text once and offers each bracketed run to TryTag, which updates the open-tag state:
 * counters for bold and italic, stacks for colour, size and link. Each character added then takes
 * its look from that state. The state is reset at the start of each Parse, so unclosed tags simply
 * last to the end of the text.
 */
using System.Globalization;
using System.Text;
using Engine.Assets;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Reads the rich-text subset of labels: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]&gt; (or a colour
/// name), &lt;size=N&gt; and &lt;link=ID&gt;…&lt;/link&gt; (also &lt;a href=ID&gt;…&lt;/a&gt;), each
/// closed by its end tag; tags nest. Anything that is not a well-formed tag is shown as text.
/// </summary>
internal static class RichText
{
    private static readonly Dictionary<string, Color> _names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["red"] = new(1, 0, 0),
        ["green"] = new(0, 0.5f, 0),
        ["lime"] = new(0, 1, 0),
        ["blue"] = new(0, 0, 1),
        ["yellow"] = new(1, 0.92f, 0.016f),
        ["cyan"] = new(0, 1, 1),
        ["magenta"] = new(1, 0, 1),
        ["grey"] = new(0.5f, 0.5f, 0.5f),
        ["gray"] = new(0.5f, 0.5f, 0.5f),
        ["orange"] = new(1, 0.65f, 0),
        ["purple"] = new(0.5f, 0, 0.5f),
        ["brown"] = new(0.65f, 0.16f, 0.16f),
    };

    /// <summary>
    /// One set of stacks per thread, created on first use in Parse, since a field initialiser on a
    /// ThreadStatic field would run for one thread only.
    /// </summary>
    [ThreadStatic] private static Stack<Color>? _colors;
    [ThreadStatic] private static Stack<float>? _sizes;
    [ThreadStatic] private static Stack<int>? _linkStack;

    public static void Parse(string text, bool rich, FontStyle baseStyle, float baseSize, List<StyledChar> output, List<string> links)
    {
        output.Clear();
        links.Clear();
        var bold = 0;
        var italic = 0;
        // Reused: labels are parsed again whenever their text changes (each recycled row).
        var colors = _colors ??= new Stack<Color>();
        var sizes = _sizes ??= new Stack<float>();
        var linkStack = _linkStack ??= new Stack<int>();
        colors.Clear();
        sizes.Clear();
        linkStack.Clear();
        var i = 0;
        while (i < text.Length)
        {
            if (rich && text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                // A rejected run costs just its '<', which is then added as text, and scanning
                // resumes at the next character. In "a < b <i>" the first '<' pairs with the final
                // '>', fails as a tag, and the <i> is still found later.
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), ref bold, ref italic, colors, sizes, linkStack, links))
                {
                    i = close + 1;
                    continue;
                }
            }
            var rune = Rune.GetRuneAt(text, i);
            i += rune.Utf16SequenceLength;
            // Dropped so that a Windows line ending leaves a single '\n' in the output.
            if (rune.Value == '\r')
            {
                continue;
            }
            var style = baseStyle;
            if (bold > 0)
            {
                style |= FontStyle.Bold;
            }
            if (italic > 0)
            {
                style |= FontStyle.Italic;
            }
            // The innermost open tag wins; with none open, size falls back to baseSize, colour to
            // null and link to -1.
            output.Add(new StyledChar(rune.Value, style, sizes.Count > 0 ? sizes.Peek() : baseSize,
                colors.Count > 0 ? colors.Peek() : null, linkStack.Count > 0 ? linkStack.Peek() : -1));
        }
    }

    /// <summary>
    /// Returns true when the tag was applied and must be hidden; on false the state is unchanged
    /// and the caller shows the text. An end tag with nothing open is therefore displayed. Each
    /// kind of tag is tracked on its own, so &lt;b&gt;&lt;i&gt;&lt;/b&gt;&lt;/i&gt; is accepted
    /// although the tags overlap.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, ref int bold, ref int italic, Stack<Color> colors, Stack<float> sizes, Stack<int> linkStack, List<string> links)
    {
        var s = tag.Trim().ToString();
        switch (s.ToLowerInvariant())
        {
            case "b":
                bold++;
                return true;
            case "/b":
                if (bold == 0) return false;
                bold--;
                return true;
            case "i":
                italic++;
                return true;
            case "/i":
                if (italic == 0) return false;
                italic--;
                return true;
            case "/color":
                if (colors.Count == 0) return false;
                colors.Pop();
                return true;
            case "/size":
                if (sizes.Count == 0) return false;
                sizes.Pop();
                return true;
            case "/link":
            case "/a":
                if (linkStack.Count == 0) return false;
                linkStack.Pop();
                return true;
        }
        var eq = s.IndexOf('=');
        if (eq <= 0)
        {
            return false;
        }
        var name = s[..eq].Trim().ToLowerInvariant();
        var value = s[(eq + 1)..].Trim().Trim('"', '\'');
        switch (name)
        {
            case "color":
                // && binds before ||, so a hex value must start with '#', and anything else is
                // looked up by name, which overwrites c.
                if (Color.TryParseHex(value, out var c) && value.StartsWith('#') || _names.TryGetValue(value, out c))
                {
                    colors.Push(c);
                    return true;
                }
                return false;
            case "size":
                // Sizes outside 0 to 1000, both ends excluded, make the tag plain text; NaN fails
                // the comparisons too.
                if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0 && size < 1000)
                {
                    sizes.Push(size);
                    return true;
                }
                return false;
            case "link":
            case "a href":
                links.Add(value);
                // Characters carry the index into links, not the target itself: the first link
                // gives 0, the second 1, even when both have the same target.
                linkStack.Push(links.Count - 1);
                return true;
            default:
                return false;
        }
    }
}
