using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("engine")]
public sealed class TextLabelTests : IDisposable
{
    private readonly UIKit _ui = new();

    public void Dispose() => _ui.Dispose();

    private TextLabel Label(string text, Vector2 size, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var label = _ui.Rect("Label", Vector2.Zero, size).AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = 30;
        label.Alignment = alignment;
        return label;
    }

    [Fact]
    public void Rich_text_tags_style_the_text_and_malformed_ones_show_as_text()
    {
        var label = Label("<b>Hi</b> <color=#FF000080>red</color> <link=a>one</link> <size=40>x</size> <bad> </b> <color=nope>", new Vector2(2000, 100));
        Assert.Equal("Hi red one x <bad> </b> <color=nope>", label.PlainText);
        Assert.Equal(1, label.LinkCount);
        Assert.Equal("a", label.GetLinkId(0));
        label.RichText = false;
        Assert.StartsWith("<b>Hi</b>", label.PlainText);
        Assert.Equal(0, label.LinkCount);
    }

    [Fact]
    public void The_link_under_a_screen_point_is_found_by_its_index_and_plain_text_has_none()
    {
        var label = Label("go <link=first>here</link> or <a href=second>there</a>", new Vector2(1000, 100));
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Vector2 ScreenAt(int plainIndex)
        {
            var local = label.GetCharacterPosition(plainIndex, out _) + new Vector2(4, 6);
            var world = Vector3.Transform(new Vector3(local, 0), label.RectTransform.LocalToWorld);
            return new Vector2(world.X, world.Y);
        }
        Assert.Equal(0, label.FindLinkAt(ScreenAt(3), null));
        Assert.Equal(1, label.FindLinkAt(ScreenAt(11), null));
        Assert.Equal(-1, label.FindLinkAt(ScreenAt(0), null));
        Assert.Equal("second", label.GetLinkId(1));
    }

    [Fact]
    public void Latin_text_wraps_at_spaces_and_CJK_text_between_characters_but_not_before_closing_punctuation()
    {
        var latin = Label("the quick brown fox jumps over the lazy dog", new Vector2(220, 1000));
        Assert.True(latin.LineCount >= 3);
        var words = latin.PlainText.Split(' ');
        Assert.Equal(9, words.Length);

        // 12 ideographs of one em each fit five to a 160-wide line at size 30.
        var cjk = Label("资源检查中资源检查中，好", new Vector2(160, 1000));
        Assert.Equal(3, cjk.LineCount);
        var font = Font.Default;
        Assert.Equal(30f, font.Advance('资', FontStyle.Normal, 30), 1);
        // The comma (index 10) may not start a line: it stays with the character before it.
        var comma = cjk.GetCharacterPosition(10, out _);
        var before = cjk.GetCharacterPosition(9, out _);
        Assert.Equal(before.Y, comma.Y);
    }

    [Fact]
    public void Characters_missing_from_the_font_come_from_its_fallback_and_measure_without_a_display()
    {
        var font = Font.Default;
        var latin = font.Resolve('A', FontStyle.Normal);
        var cjk = font.Resolve('中', FontStyle.Normal);
        Assert.NotSame(latin.Face, cjk.Face);
        Assert.True(cjk.Face.HasGlyph('中'));
        Assert.False(latin.Face.HasGlyph('中'));
        Assert.True(font.HasCharacter('あ'));
        Assert.True(font.HasCharacter('é'));

        var label = Label("Hello 世界", new Vector2(1000, 100));
        var expected = "Hello 世界".Sum(c => font.Advance(c, FontStyle.Normal, 30));
        Assert.Equal(expected, label.PreferredWidth, 3);
        Assert.Equal(font.LineHeight(30), label.PreferredHeight, 3);
    }

    [Fact]
    public void Alignment_places_the_block_and_truncation_drops_lines_that_do_not_fit()
    {
        var label = Label("one\ntwo\nthree\nfour", new Vector2(400, 80), TextAnchor.LowerRight);
        var lineHeight = Font.Default.LineHeight(30);
        Assert.Equal((int)(80 / lineHeight), label.LineCount);
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(4, label.LineCount);
        var end = label.GetCharacterPosition(18, out _);
        // Right-aligned: the last line ends at the rectangle's right edge (x 200 in local space).
        Assert.Equal(200f, end.X, 2);

        label.Text = "a long sentence that will not fit at the largest size";
        label.BestFit = true;
        label.BestFitMinSize = 8;
        label.BestFitMaxSize = 60;
        label.VerticalOverflow = VerticalWrapMode.Truncate;
        Assert.InRange(label.UsedFontSize, 8, 40);
        Assert.True(label.LineCount * Font.Default.LineHeight(label.UsedFontSize) <= 80.01f);
    }
}
