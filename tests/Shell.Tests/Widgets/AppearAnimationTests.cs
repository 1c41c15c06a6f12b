/*
 * Checks the opening menu, the sliding list and the one-by-one reveal by building small JSON
 * layouts through a WidgetKit, driving the components directly or through SetActive, and stepping
 * a known number of frames. Times are counted in frames, so each expected value depends on the
 * 0.02 s step given to the kit. The helpers look objects up by path and read alpha, position or
 * active flags, which the tests compare before and after a step. xUnit creates the class anew for
 * each test, so a kit and its scene are not carried over, and the shared collection keeps these
 * tests from running beside others that use the engine.
 */
using Engine.Core;
using Engine.Scenes;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.Widgets;

/// <summary>
/// The sub-menu that slides open, the entries that slide in and the reveal of animated entries,
/// on real layouts in a headless engine stepped at 50 frames a second (0.02 s a frame).
/// </summary>
[Collection("engine")]
public sealed class AppearAnimationTests : IDisposable
{
    /// <summary>
    /// The frame counts below rest on this step: 5 frames are 0.1 s, the time one toggle's fade or
    /// one entry's slide takes.
    /// </summary>
    private readonly WidgetKit _kit = new(step: 0.02);

    public void Dispose() => _kit.Dispose();

    // An opener toggle wired in the layout to a menu of three toggles, each hidden, its background 46 units up per place.
    private const string Menu = """
        { "objects": [
          { "name": "Opener", "rect": { "pos": [0, 400], "size": [200, 80] },
            "components": [ { "type": "Image" }, { "type": "Toggle" },
              { "type": "ControlCall", "fields": { "_source": { "ref": "Opener", "component": "Toggle" },
                "_target": { "ref": "Menu", "component": "SmallToggleGroup" }, "_method": "OnClickedToggle" } } ] },
          { "name": "Menu", "rect": { "size": [200, 300] },
            "components": [ { "type": "CanvasGroup", "fields": { "_alpha": 0 } }, { "type": "SmallToggleGroup" } ],
            "children": [
              { "name": "T0", "rect": { "size": [200, 46] }, "components": [ { "type": "Toggle" }, { "type": "CanvasGroup", "fields": { "_alpha": 0 } } ],
                "children": [ { "name": "Background", "rect": { "pos": [0, 46], "size": [200, 46] }, "components": [ { "type": "Image" } ] } ] },
              { "name": "T1", "rect": { "size": [200, 46] }, "components": [ { "type": "Toggle" }, { "type": "CanvasGroup", "fields": { "_alpha": 0 } } ],
                "children": [ { "name": "Background", "rect": { "pos": [0, 92], "size": [200, 46] }, "components": [ { "type": "Image" } ] } ] },
              { "name": "T2", "rect": { "size": [200, 46] }, "components": [ { "type": "Toggle" }, { "type": "CanvasGroup", "fields": { "_alpha": 0 } } ],
                "children": [ { "name": "Background", "rect": { "pos": [0, 138], "size": [200, 46] }, "components": [ { "type": "Image" } ] } ] }
            ] } ] }
        """;

    // Found through the canvas: a closed menu is inactive, and the look-up by path skips inactive objects.
    private static Transform Under(string path) => SceneObject.Find("Canvas")!.Transform.Find(path)!;

    /// <summary>
    /// The path starts below the canvas, and the object must carry a CanvasGroup, or the read
    /// throws instead of giving a default.
    /// </summary>
    private static float Alpha(string path) => Under(path).SceneObject.GetComponent<CanvasGroup>()!.Alpha;

    /// <summary>
    /// Local height under the toggle: 0 is home, and the layout authors 46, 92 and 138 for toggles
    /// 0, 1 and 2.
    /// </summary>
    private static float BackgroundY(int i) => Under("Menu/T" + i + "/Background").LocalPosition.Y;

    private static float[] Alphas() => [Alpha("Menu/T0"), Alpha("Menu/T1"), Alpha("Menu/T2")];

    private static float[] Ys() => [BackgroundY(0), BackgroundY(1), BackgroundY(2)];

    /// <summary>
    /// The fades run in sequence, 5 frames each, so three toggles need 15 frames. The backgrounds
    /// do not wait for their toggle: all three are home after the first 5.
    /// </summary>
    [Fact]
    public void Opening_fades_the_toggles_in_one_after_another_while_all_backgrounds_slide_home_together()
    {
        _kit.Build(Menu);
        var group = WidgetKit.Get<SmallToggleGroup>("Canvas/Menu");
        Assert.Equal(["T0", "T1", "T2"], group.smallToggles.Select(t => t.SceneObject.Name));

        group.OnClickedToggle(true);
        // The menu's own alpha is already 1 before a frame runs; only the toggles inside it fade.
        Assert.Equal(1f, Alpha("Menu"));
        // (seconds after opening, alphas of the three toggles, then whether every background is home)
        (int Frames, float[] Alphas, bool Home)[] table =
        [
            (4, [0.96f, 0, 0], false),
            (5, [1, 0, 0], true),
            (10, [1, 1, 0], true),
            (14, [1, 1, 0.96f], true),
            (15, [1, 1, 1], true),
        ];
        // Frames in the table count from the opening, so this holds how many have already run and
        // each row steps only the difference: the row for 10 runs 5 more after the row for 5.
        var ran = 0;
        foreach (var (frames, alphas, home) in table)
        {
            _kit.Frame(frames - ran);
            ran = frames;
            var seen = Alphas();
            for (var i = 0; i < 3; i++)
            {
                // The tolerance absorbs float rounding in the eased values. At frame 4 a fade is
                // 0.8 through and reads 0.96, which matches 1 - (1 - 0.8)²; a linear fade would
                // read 0.8 and fail.
                Assert.True(MathF.Abs(alphas[i] - seen[i]) < 2e-3f, $"at {frames * 0.02:0.00} s toggle {i} alpha {seen[i]}, expected {alphas[i]}");
            }
            // A true row needs all three backgrounds within 0.001 of home; the false row at frame
            // 4 needs at least one still away.
            Assert.Equal(home, Ys().All(y => MathF.Abs(y) < 1e-3f));
        }
    }

    /// <summary>
    /// Nothing here calls the group: setting IsOn must reach OnClickedToggle through the
    /// ControlCall in the layout, so this also covers that wiring.
    /// </summary>
    [Fact]
    public void The_opener_in_the_layout_closes_the_menu_stacking_the_backgrounds_at_46_92_and_138()
    {
        _kit.Build(Menu);
        var opener = WidgetKit.Get<Toggle>("Canvas/Opener");
        opener.IsOn = true;
        // Five frames more than the 15 the opening takes, so the alphas can be compared exactly.
        _kit.Frame(20);
        Assert.Equal([1f, 1f, 1f], Alphas());

        opener.IsOn = false;
        // Closing takes effect within two frames, with no fade or slide to wait for.
        _kit.Frame(2);
        var menu = Under("Menu").SceneObject;
        Assert.False(menu.ActiveSelf);
        // These are the authored heights again, 46 times the place counted from 1, so the next
        // opening has its full way to slide.
        Assert.Equal([46f, 92f, 138f], Ys());
        Assert.Equal([0f, 0f, 0f], Alphas());
        Assert.Equal(0f, menu.GetComponent<CanvasGroup>()!.Alpha);

        opener.IsOn = true;
        // Reopening must activate the menu in the call itself, as no frame has run since the
        // toggle was set.
        Assert.True(menu.ActiveSelf);
        _kit.Frame(15);
        Assert.Equal([0f, 0f, 0f], Ys());
    }

    [Fact]
    public void Closing_while_the_opening_still_runs_stops_it_so_it_cannot_undo_the_close()
    {
        _kit.Build(Menu);
        var group = WidgetKit.Get<SmallToggleGroup>("Canvas/Menu");
        group.OnClickedToggle(true);
        // At 0.06 s the first toggle is still fading and the backgrounds are still on their way,
        // so the close really interrupts a running opening.
        _kit.Frame(3);
        group.OnClickedToggle(false);
        // Twice the length of a full opening: a routine that survived the close would have pulled
        // the backgrounds to 0 and raised the alphas by now.
        _kit.Frame(30);
        Assert.Equal([46f, 92f, 138f], Ys());
        Assert.Equal([0f, 0f, 0f], Alphas());
    }

    [Fact]
    public void A_menu_with_toggles_missing_their_parts_or_with_none_opens_and_closes_without_faults()
    {
        // Bare has no CanvasGroup, and its toggle lacks both CanvasGroup and Background; Empty has
        // the CanvasGroup but no toggles.
        _kit.Build("""
            { "objects": [ { "name": "Bare", "rect": {}, "components": [ { "type": "SmallToggleGroup" } ],
                "children": [ { "name": "NoParts", "rect": {}, "components": [ { "type": "Toggle" } ] }, { "name": "Plain", "rect": {} } ] },
              { "name": "Empty", "rect": {}, "components": [ { "type": "CanvasGroup" }, { "type": "SmallToggleGroup" } ] } ] }
            """);
        foreach (var path in new[] { "Canvas/Bare", "Canvas/Empty" })
        {
            var group = WidgetKit.Get<SmallToggleGroup>(path);
            group.OnClickedToggle(true);
            _kit.Frame(10);
            group.OnClickedToggle(false);
            _kit.Frame();
            Assert.False(group.SceneObject.ActiveSelf);
        }
        // Only NoParts is collected: a child without a Toggle, such as Plain, does not count as a
        // menu entry.
        Assert.Single(Under("Bare").SceneObject.GetComponent<SmallToggleGroup>()!.smallToggles);
    }

    // Five entries, each with one child authored at x 0.
    private const string Entries = """
        { "objects": [ { "name": "List", "rect": { "size": [600, 600] }, "components": [ { "type": "ToggleEnable", "fields": { "Type": TYPE } } ],
            "children": [
              { "name": "E0", "rect": { "size": [600, 100] }, "children": [ { "name": "Row", "rect": { "pos": [0, 0], "size": [600, 100] } } ] },
              { "name": "E1", "rect": { "size": [600, 100] }, "children": [ { "name": "Row", "rect": { "pos": [0, 10], "size": [600, 100] } } ] },
              { "name": "E2", "rect": { "size": [600, 100] }, "children": [ { "name": "Row", "rect": { "pos": [0, 20], "size": [600, 100] } } ] },
              { "name": "E3", "rect": { "size": [600, 100] }, "children": [ { "name": "Row", "rect": { "pos": [0, 30], "size": [600, 100] } } ] },
              { "name": "E4", "rect": { "size": [600, 100] }, "children": [ { "name": "Row", "rect": { "pos": [0, 40], "size": [600, 100] } } ] } ] } ] }
        """;

    /// <summary>
    /// Type 1 takes every entry and type 2 every other one from the first; 0 and 3 leave the lists
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(2, new[] { 0, 2, 4 })]
    [InlineData(0, new int[0])]
    [InlineData(3, new int[0])]
    public void The_type_chooses_which_entries_slide_and_each_starts_250_units_left(int type, int[] entries)
    {
        // TYPE stands unquoted in the layout, so the digits put in its place are read as a JSON
        // number.
        _kit.Build(Entries.Replace("TYPE", type.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        var list = WidgetKit.Get<ToggleEnable>("Canvas/List");
        // The list holds the row inside each entry, not the entry, so the name is read from the
        // row's parent.
        Assert.Equal(entries.Select(i => "E" + i), list.anime.Select(r => r.Parent!.SceneObject.Name));
        // The rows are authored 10 units apart in height, so this shows that only x is shifted:
        // entry 4 starts at (-250, 40, 0).
        Assert.Equal(entries.Select(i => new System.Numerics.Vector3(-250, i * 10, 0)), list.pos);
    }

    private static float RowX(int i) => Under("List/E" + i + "/Row").LocalPosition.X;

    [Fact]
    public void Entries_show_in_place_the_first_time_then_slide_in_one_after_another_on_each_showing()
    {
        var list = _kit.Build(Entries.Replace("TYPE", "2", StringComparison.Ordinal));
        // No frame is stepped by the test, yet the rows stand at their authored x.
        Assert.Equal([0f, 0f, 0f], new[] { RowX(0), RowX(2), RowX(4) });

        list.SetActive(false);
        // Hiding is what moves the chosen rows to their start. E1 is not chosen under type 2 and
        // keeps its 0.
        Assert.Equal([-250f, -250f, -250f, 0f], new[] { RowX(0), RowX(2), RowX(4), RowX(1) });
        list.SetActive(true);
        _kit.Frame(5);
        // After 0.1 s the first row is home, while the others have not begun and so equal -250
        // exactly.
        Assert.True(MathF.Abs(RowX(0)) < 1e-3f && RowX(2) == -250f && RowX(4) == -250f, $"{RowX(0)} {RowX(2)} {RowX(4)}");
        _kit.Frame(5);
        Assert.True(MathF.Abs(RowX(2)) < 1e-3f && RowX(4) == -250f);
        // One frame beyond the 5 the last slide needs; rounding then removes any float remainder.
        _kit.Frame(6);
        Assert.Equal([0f, 0f, 0f], new[] { RowX(0), RowX(2), RowX(4) }.Select(x => MathF.Round(x, 3)));
    }

    [Fact]
    public void Hiding_the_list_mid_slide_stops_the_slide_so_the_entries_stay_where_the_hiding_put_them()
    {
        var list = _kit.Build(Entries.Replace("TYPE", "2", StringComparison.Ordinal));
        list.SetActive(false);
        list.SetActive(true);
        // Seven frames leave E0 home, E2 part of the way and E4 waiting, so the hiding meets a row
        // in each state.
        _kit.Frame(7);
        list.SetActive(false);
        _kit.Frame(30);
        // E0 had already arrived and is sent back too; 30 frames would have been enough for a
        // surviving slide to finish.
        Assert.Equal([-250f, -250f, -250f], new[] { RowX(0), RowX(2), RowX(4) });
    }

    // Four entries; each holds an animated first child and, under its second child, an animated part.
    private const string Animated = """
        { "objects": [ { "name": "List", "rect": {},
            "children": [
              { "name": "E0", "rect": {}, "children": [ { "name": "Ani", "rect": {}, "components": [ { "type": "AwakePlayAni" } ] },
                { "name": "Part", "rect": {}, "children": [ { "name": "Fx", "rect": {}, "components": [ { "type": "AwakeAlphaAnime" } ] } ] } ] },
              { "name": "E1", "rect": {}, "children": [ { "name": "Ani", "rect": {}, "components": [ { "type": "AwakePlayAni" } ] },
                { "name": "Part", "rect": {}, "children": [ { "name": "Fx", "rect": {}, "components": [ { "type": "AwakeAlphaAnime" } ] } ] } ] },
              { "name": "E2", "rect": {}, "children": [ { "name": "Ani", "rect": {}, "components": [ { "type": "AwakePlayAni" } ] },
                { "name": "Part", "rect": {}, "children": [ { "name": "Fx", "rect": {}, "components": [ { "type": "AwakeAlphaAnime" } ] } ] } ] },
              { "name": "E3", "rect": {}, "components": [ { "type": "GridLayoutGroup" } ],
                "children": [ { "name": "Ani", "rect": {}, "components": [ { "type": "AwakePlayAni" } ] },
                { "name": "Part", "rect": {}, "children": [ { "name": "Fx", "rect": {}, "components": [ { "type": "AwakeAlphaAnime" } ] } ] } ] } ] } ] }
        """;

    /// <summary>
    /// Searches from the list's own transform, so it also reaches children that the list has
    /// switched off.
    /// </summary>
    private static SceneObject Obj(SceneObject list, string path) => list.Transform.Find(path)!.SceneObject;

    /// <summary>
    /// Reads each object's own flag rather than its state in the hierarchy, so a switched-off
    /// parent cannot hide what the list did to the child.
    /// </summary>
    private static bool[] ActiveSelf(SceneObject list, string part) =>
        [.. Enumerable.Range(0, 4).Select(i => Obj(list, "E" + i + "/" + part).ActiveSelf)];

    [Fact]
    public void Hiding_a_list_keeps_only_the_first_animated_child_and_each_show_reveals_the_next()
    {
        var list = _kit.Build(Animated);
        list.SetActive(false);
        list.SetActive(true);
        // The hide and show leave E0's child on and switch the other three off, ready to be
        // revealed in turn.
        Assert.Equal([true, false, false, false], ActiveSelf(list, "Ani"));

        // Show is called by hand and the next entry's child is on at once, without a frame in
        // between.
        Obj(list, "E0/Ani").GetComponent<AwakePlayAni>()!.Show();
        Assert.Equal([true, true, false, false], ActiveSelf(list, "Ani"));
        Obj(list, "E1/Ani").GetComponent<AwakePlayAni>()!.Show();
        Obj(list, "E2/Ani").GetComponent<AwakePlayAni>()!.Show();
        Assert.Equal([true, true, true, true], ActiveSelf(list, "Ani"));
        // The last entry has no next one.
        Obj(list, "E3/Ani").GetComponent<AwakePlayAni>()!.Show();
        Assert.Equal([true, true, true, true], ActiveSelf(list, "Ani"));
    }

    [Fact]
    public void Hiding_a_list_keeps_the_first_two_entries_parts_and_grid_entries_and_alpha_reveals_the_next_entry()
    {
        var list = _kit.Build(Animated);
        list.SetActive(false);
        list.SetActive(true);
        // E0 and E1 stay as the first two and E3 because its entry has a GridLayoutGroup, which
        // leaves only E2 switched off.
        Assert.Equal([true, true, false, true], ActiveSelf(list, "Part/Fx"));

        Obj(list, "E1/Part/Fx").GetComponent<AwakeAlphaAnime>()!.Alpha();
        Assert.Equal([true, true, true, true], ActiveSelf(list, "Part/Fx"));

        // A grid entry and the last entry reveal nothing.
        Obj(list, "E2/Part/Fx").SetActive(false);
        // E3 is both the grid entry and the last one. E2 was switched off just before, so a wrong
        // reveal of it would be seen.
        Obj(list, "E3/Part/Fx").GetComponent<AwakeAlphaAnime>()!.Alpha();
        Assert.False(Obj(list, "E2/Part/Fx").ActiveSelf);
    }

    [Fact]
    public void Animated_children_outside_a_list_neither_reveal_nor_fault()
    {
        // Under the canvas, but with no entry or list around it, so there is no next sibling to
        // reveal.
        var lone = _kit.Build("""
            { "objects": [ { "name": "Lone", "rect": {}, "components": [ { "type": "AwakePlayAni" }, { "type": "AwakeAlphaAnime" } ] } ] }
            """);
        lone.GetComponent<AwakePlayAni>()!.Show();
        lone.GetComponent<AwakeAlphaAnime>()!.Alpha();
        lone.SetActive(false);
        lone.SetActive(true);
        Assert.True(lone.ActiveInHierarchy);
        // Built without the kit, so it is not placed under the canvas and the component must cope
        // without a parent.
        var root = LayoutReader.Build("""{ "objects": [ { "name": "Root", "components": [ { "type": "AwakeAlphaAnime" } ] } ] }""")[0];
        root.GetComponent<AwakeAlphaAnime>()!.Alpha();
        root.SetActive(false);
        Assert.False(root.ActiveSelf);
    }
}
