using System.Globalization;
using Engine.Core;
using Shell.UI;

namespace Shell.Tests.Widgets;

/// <summary>Colour values to and from their texts, whatever the machine's culture.</summary>
public sealed class ColourTextTests
{
    [Theory]
    [InlineData(1f, 0.5f, 0f, 0.2f, "FF800033", "FF8000")]
    [InlineData(1f, 1f, 1f, 1f, "FFFFFFFF", "FFFFFF")]
    [InlineData(0f, 0f, 0f, 0f, "00000000", "000000")]
    // Out of range clamps; 0.002 × 255 = 0.51 rounds up, 0.001 × 255 = 0.255 rounds down.
    [InlineData(2f, -1f, 0.002f, 0.001f, "FF000100", "FF0001")]
    // Halves go to the even neighbour: 127.5 → 128, 1.5 → 2, 2.5 → 2.
    [InlineData(0.5f, 1.5f / 255f, 2.5f / 255f, 0.6f, "80020299", "800202")]
    [InlineData(10f / 255f, 171f / 255f, 205f / 255f, 239f / 255f, "0AABCDEF", "0AABCD")]
    public void A_colour_is_written_as_upper_case_hex_rounded_half_to_even(float r, float g, float b, float a, string rgba, string rgb)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // A culture with other digits and separators must not change the text.
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
            var ext = new ToUIExtension();
            Assert.Equal(rgba, ext.RGBAToColor(new Color(r, g, b, a)));
            Assert.Equal(rgb, ext.RGBToColor(new Color(r, g, b, a)));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("#FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("#FF800033", 1f, 128 / 255f, 0f, 0.2f)]
    [InlineData("#0AABCDEF", 10 / 255f, 171 / 255f, 205 / 255f, 239 / 255f)]
    // A text that does not parse gives the parser's empty colour.
    [InlineData("#GG0000", 0f, 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f, 0f)]
    public void A_colour_text_is_read_by_the_engine_parser(string text, float r, float g, float b, float a)
    {
        var c = new ToUIExtension().ColorToRGBA(text);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }
}
