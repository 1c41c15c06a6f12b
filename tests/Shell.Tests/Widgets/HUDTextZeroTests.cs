using System.Globalization;
using Engine.Core;
using Shell.UI;

namespace Shell.Tests.Widgets;

[Collection("engine")]
public sealed class HUDTextZeroTests
{
    [Theory]
    // 32-bit floats added one after another within a second, and the labels shown: a number
    // that rounds to nothing has no sign to show.
    [InlineData("-0.3", "0")]
    [InlineData("-0.5", "0")]
    [InlineData("-0.49999997", "0")]
    [InlineData("-0.50000006", "-1")]
    [InlineData("-1.5", "-2")]
    [InlineData("-0.25 -0.2", "0")]
    [InlineData("-0.25 -0.3", "-1")]
    [InlineData("0.3", "+0")]
    [InlineData("0.6", "+1")]
    public void A_number_that_rounds_to_zero_shows_no_minus(string values, string labels)
    {
        using var rig = new HudRig<HUDText>();
        foreach (var v in values.Split(' '))
        {
            rig.Hud.Add(float.Parse(v, CultureInfo.InvariantCulture), Color.White, 1f, 1f);
        }
        Assert.Equal(labels, string.Join(",", rig.Hud.Alive.Select(e => e.Text!.Text)));
    }
}
