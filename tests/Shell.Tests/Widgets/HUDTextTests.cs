using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Scenes;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.Widgets;

[Collection("engine")]
public sealed class HUDTextTests
{
    private static readonly Color Red = new(1, 0.2f, 0.2f, 1);

    /// <summary>
    /// Plays a script of adds: "-5" an int, "2.5f" a float, "5d" a double, "'Miss'" a text,
    /// "0.5s" a wait of real time. Returns the labels alive, earliest movement start first.
    /// </summary>
    private static string Play(HudRig<HUDText> rig, string script)
    {
        foreach (var token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token.EndsWith('s') && !token.StartsWith('\''))
            {
                rig.Run(double.Parse(token[..^1], CultureInfo.InvariantCulture));
                continue;
            }
            object value = token switch
            {
                ['\'', .., '\''] => token[1..^1],
                [.., 'f'] => float.Parse(token[..^1], CultureInfo.InvariantCulture),
                [.., 'd'] => double.Parse(token[..^1], CultureInfo.InvariantCulture),
                _ => int.Parse(token, CultureInfo.InvariantCulture),
            };
            rig.Hud.Add(value, Red, 1f, 1f);
        }
        return string.Join(",", rig.Hud.Alive.Select(e => e.Text!.Text));
    }

    [Theory]
    [InlineData("-5 0.5s -7", "-12")]
    [InlineData("5 7", "+12")]
    [InlineData("5 -7", "+5,-7")]
    [InlineData("5 -3 4", "+9,-3")]
    [InlineData("5 1s 5", "+10")]
    [InlineData("5 1.5s 5", "+5,+5")]
    [InlineData("-5 0.5s -7 0.75s -1", "-12,-1")]
    [InlineData("0", "")]
    [InlineData("2.5f", "+2")]
    [InlineData("3.5f", "+4")]
    [InlineData("-2.5f", "-2")]
    [InlineData("1.5f 1", "+2")]
    [InlineData("'Miss' 'Miss'", "Miss,Miss")]
    [InlineData("5 'Miss' 7", "+12,Miss")]
    [InlineData("5d 5d", "5,5")]
    public void Numbers_of_one_sign_within_a_second_merge_and_everything_else_gets_a_label(string script, string labels)
    {
        using var rig = new HudRig<HUDText>();
        Assert.Equal(labels, Play(rig, script));
        Assert.All(rig.Hud.Alive, e => Assert.Equal(Red, e.Text!.Color with { A = 1 }));
    }

    [Fact]
    public void A_merged_number_keeps_its_label_time_and_colour()
    {
        using var rig = new HudRig<HUDText>();
        rig.Hud.Add(-5, Red, 1f, 1f);
        var first = Assert.Single(rig.Hud.Alive);
        var added = first.Time;
        rig.Run(0.5);
        rig.Hud.Add(-7, Color.White, 3f, 1f);
        Assert.Same(first, Assert.Single(rig.Hud.Alive));
        Assert.Equal((added, 1f, -12f, Red), (first.Time, first.Stay, first.Val, first.Text!.Color));
    }

    // Ages after the add (stay 1 s) against the default curves: pop-in over 0.25 s, full opacity
    // while staying, then 40 units of drift over 3 s while the first second fades it out.
    [Theory]
    [InlineData(0.0, 0.001f, 1f, 0f)]
    [InlineData(0.125, 0.5f, 1f, 0f)]
    [InlineData(0.5, 1f, 1f, 0f)]
    [InlineData(1.0, 1f, 1f, 0f)]
    [InlineData(1.5, 1f, 0.5f, 2.962963f)]
    [InlineData(2.5, 1f, 0f, 20f)]
    [InlineData(4.0, 1f, 0f, 40f)]
    public void The_default_curves_pop_in_stay_drift_and_fade(double age, float scale, float alpha, float offset)
    {
        using var rig = new HudRig<HUDText>();
        rig.Hud.Add(12, Red, 1f, 1f);
        rig.Run(age);
        var entry = Assert.Single(rig.Hud.Alive);
        var t = entry.Text!.Transform;
        Assert.Equal(scale, t.LocalScale.X, 4);
        Assert.Equal(scale, t.LocalScale.Z, 4);
        Assert.Equal(alpha, entry.Text.Color.A, 4);
        Assert.Equal(Red with { A = entry.Text.Color.A }, entry.Text.Color);
        Assert.Equal(offset, t.LocalPosition.X, 3);
        Assert.Equal(offset, t.LocalPosition.Y, 3);
    }

    [Theory]
    [InlineData(0f, 3.0)]
    [InlineData(2f, 5.0)]
    public void An_entry_is_recycled_in_the_first_frame_past_its_stay_plus_the_lifetime(float stay, double lastAlive)
    {
        using var rig = new HudRig<HUDText>();
        rig.Hud.Add("hit", Red, stay, 1f);
        rig.Run(lastAlive);
        Assert.True(rig.Hud.isVisible);
        rig.Run(HudRig<HUDText>.Step);
        Assert.False(rig.Hud.isVisible);
        var recycled = Assert.Single(rig.Hud.Unused);
        Assert.Equal("0", recycled.Text!.Name);

        // The next add takes the same object back; only a second one alive at once makes a new one.
        rig.Hud.Add("again", Red, 1f, 1f);
        rig.Hud.Add("more", Red, 1f, 1f);
        Assert.Equal(["0", "1"], rig.Hud.Alive.Select(e => e.Text!.Name));
        Assert.Equal(2, rig.Holder.Transform.ChildCount);
    }

    [Fact]
    public void A_recycled_entry_starts_at_the_first_size_of_the_pop_in_not_the_size_it_left_with()
    {
        using var rig = new HudRig<HUDText>();
        rig.Hud.Add(7, Red, 0f, 2f);
        rig.Run(3.5);
        Assert.Empty(rig.Hud.Alive);
        rig.Hud.Add(9, Red, 0f, 2f);
        var entry = Assert.Single(rig.Hud.Alive);
        Assert.Equal(new Vector3(0.002f, 0.002f, 0.001f), entry.Text!.Transform.LocalScale);
        Assert.Equal("+9", entry.Text.Text);
        Assert.Equal(1f, entry.Text.Color.A);
    }

    [Fact]
    public void Labels_alive_together_stack_one_scaled_font_size_apart()
    {
        using var rig = new HudRig<HUDText>();
        rig.Hud.FontSize = 20;
        rig.Hud.Add("a", Red, 1f, 1f);
        rig.Hud.Add("b", Red, 1f, 1f);
        rig.Run(0.5);
        Assert.Equal(["a", "b"], rig.Hud.Alive.Select(e => e.Text!.Text));
        Assert.Equal(new Vector3(20, 20, 0), rig.Hud.Alive[0].Text!.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, rig.Hud.Alive[1].Text!.Transform.LocalPosition);

        // One add with another font scale rescales every label, and with it the step.
        rig.Hud.Add("c", Red, 1f, 2f);
        rig.Run(0.5);
        Assert.Equal(new Vector3(2, 2, 1), rig.Hud.Alive[0].Text!.Transform.LocalScale);
        Assert.Equal(new Vector3(80, 80, 0), rig.Hud.Alive[0].Text!.Transform.LocalPosition);
        Assert.Equal(new Vector3(40, 40, 0), rig.Hud.Alive[1].Text!.Transform.LocalPosition);
    }

    [Fact]
    public void A_later_entry_with_a_longer_stay_goes_after_every_entry_that_moves_earlier()
    {
        using var rig = new HudRig<HUDText>();
        rig.Hud.Add("long", Red, 3f, 1f);
        rig.Run(0.5);
        rig.Hud.Add("short", Red, 1f, 1f);
        rig.Hud.Add("later", Red, 2.5f, 1f);
        Assert.Equal(["short", "long", "later"], rig.Hud.Alive.Select(e => e.Text!.Text));
    }

    [Fact]
    public void Entries_that_start_moving_together_keep_the_order_they_were_added_in()
    {
        using var rig = new HudRig<HUDText>();
        for (var i = 0; i < 40; i++)
        {
            rig.Hud.Add("n" + i, Red, 1f, 1f);
        }
        Assert.Equal(Enumerable.Range(0, 40).Select(i => "n" + i), rig.Hud.Alive.Select(e => e.Text!.Text));
        rig.Run(0.5);
        var heights = rig.Hud.Alive.Select(e => e.Text!.Transform.LocalPosition.Y).ToArray();
        Assert.Equal(Enumerable.Range(0, 40).Select(i => (39 - i) * 20f), heights);
    }

    [Fact]
    public void A_disabled_component_adds_nothing_and_a_hidden_one_keeps_its_entries()
    {
        using var rig = new HudRig<HUDText>();
        rig.Hud.Enabled = false;
        rig.Hud.Add(5, Red, 1f, 1f);
        Assert.False(rig.Hud.isVisible);
        Assert.Equal(0, rig.Holder.Transform.ChildCount);

        rig.Hud.Enabled = true;
        rig.Hud.Add(5, Red, 1f, 1f);
        rig.Run(0.25);
        rig.Hud.Enabled = false;
        var label = rig.Hud.Alive[0].Text!;
        Assert.False(label.Enabled);
        Assert.True(rig.Hud.isVisible);
        rig.Run(0.5);
        rig.Hud.Enabled = true;
        rig.Run(HudRig<HUDText>.Step);
        Assert.True(label.Enabled);
        Assert.Equal(1f, label.Transform.LocalScale.X);
    }

    [Fact]
    public void The_labels_take_the_look_set_on_the_component()
    {
        using var rig = new HudRig<HUDText>();
        rig.Hud.Width = 200;
        rig.Hud.Height = 40;
        rig.Hud.FontSize = 32;
        rig.Hud.FontStyle = Engine.Assets.FontStyle.Bold;
        rig.Hud.Alignment = TextAnchor.MiddleLeft;
        rig.Hud.Add("crit", Red, 1f, 1f);
        var label = rig.Hud.Alive[0].Text!;
        Assert.Equal((32, Engine.Assets.FontStyle.Bold, TextAnchor.MiddleLeft), (label.FontSize, label.FontStyle, label.Alignment));
        Assert.Equal(new Vector2(200, 40), label.RectTransform.Size);
        Assert.Equal(new Vector2(0, 0.5f), label.RectTransform.Pivot);
        Assert.Equal(new Vector3(0.001f), label.Transform.LocalScale);
    }

    [Fact]
    public void A_layout_curve_without_keys_counts_as_the_default()
    {
        using var engine = new ShellEngine(step: HudRig<HUDText>.Step);
        var exceptions = new List<string>();
        Log.MessageReceived += (c, _, kind) =>
        {
            if (kind == LogKind.Exception)
            {
                exceptions.Add(c);
            }
        };
        LayoutReader.Build("""
            { "objects": [ { "name": "HUD", "rect": {}, "components": [ { "type": "HUDText", "fields": {
                "FontSize": 24, "AlphaCurve": { "_keys": [] }, "ScaleCurve": {} } } ] } ] }
            """);
        var hud = SceneObject.Find("HUD")!.GetComponent<HUDText>()!;
        Assert.Equal(0, hud.AlphaCurve.Length);
        engine.Runtime.RunFrame();
        hud.Add(3, Red, 0f, 1f);
        engine.Runtime.RunFrames(16);
        Assert.Equal(0.5f, hud.Alive[0].Text!.Color.A, 4);
        Assert.Equal(1f, hud.Alive[0].Text!.Transform.LocalScale.X, 4);
        engine.Runtime.RunFrames(81);
        Assert.False(hud.isVisible);
        Assert.Empty(exceptions);
    }
}
