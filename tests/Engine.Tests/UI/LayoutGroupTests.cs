/*
 * Checks where layout groups put their children and what sizes they give them. A test builds a
 * panel with a group, adds children, runs LayoutPass.Rebuild on the panel and reads the results
 * from the children's rect transforms. Settings must be in place before the rebuild, since that is
 * what applies them. The last test leaves the rebuild to the frame loop.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("engine")]
public sealed class LayoutGroupTests : IDisposable
{
    private readonly UIKit _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// A rect is measured from its own pivot and LocalPosition from the parent's, so the sums work
    /// for any pivots. With centred pivots, a 270 × 80 child at (−5, 175) in a 300 × 500 panel
    /// gives x = −5 − 135 + 150 = 10 and y = 250 − (175 + 40) = 35.
    /// </summary>
    private static Vector2 TopLeftOf(SceneObject child)
    {
        // Position of the child's top-left corner from the parent's top-left, y down.
        var rt = child.RectTransform!;
        var parent = (RectTransform)rt.Parent!;
        var c = rt.LocalPosition;
        var r = rt.Rect;
        var pr = parent.Rect;
        return new Vector2(c.X + r.X - pr.X, pr.YMax - (c.Y + r.YMax));
    }

    /// <summary>
    /// The children start out stacked on one spot, so any spread the tests find comes from the
    /// group. Their order in the list is the order in which the group places them.
    /// </summary>
    private List<SceneObject> Children(SceneObject parent, int n, Vector2 size)
    {
        var list = new List<SceneObject>();
        for (var i = 0; i < n; i++)
        {
            list.Add(UIKit.Rect("c" + i, parent.Transform, Vector2.Zero, size));
        }
        return list;
    }

    [Fact]
    public void A_vertical_group_stacks_children_with_padding_spacing_and_their_preferred_heights()
    {
        var panel = _ui.Rect("Panel", Vector2.Zero, new Vector2(300, 500));
        var group = panel.AddComponent<VerticalLayoutGroup>();
        // The values are left, right, top and bottom: the first child starts at (10, 30), and the
        // width left over is 300 − 10 − 20 = 270.
        group.Padding = new Padding(10, 20, 30, 0);
        group.Spacing = 5;
        // Otherwise the free height would be shared out, and the children would not keep their
        // preferred heights.
        group.ChildForceExpandHeight = false;
        var kids = Children(panel, 3, new Vector2(50, 50));
        // Only this child states a height; the others prefer 0 despite their starting size of 50.
        // The tops are therefore 30, 30 + 0 + 5 = 35 and 35 + 80 + 5 = 120.
        kids[1].AddComponent<LayoutElement>().PreferredHeight = 80;
        LayoutPass.Rebuild(panel.RectTransform!);

        Assert.Equal(new Vector2(10, 30), TopLeftOf(kids[0]));
        Assert.Equal(new Vector2(10, 35), TopLeftOf(kids[1]));
        Assert.Equal(new Vector2(10, 120), TopLeftOf(kids[2]));
        // Width is controlled and forced to fill the padded width; heights are the preferred ones.
        Assert.Equal(new Vector2(270, 80), kids[1].RectTransform!.Size);
        Assert.Equal(0f, kids[0].RectTransform!.Size.Y);
        Assert.Equal(30 + 0 + 5 + 80 + 5 + 0, group.PreferredHeight);
    }

    [Fact]
    public void A_horizontal_group_shares_free_space_by_flexible_weight()
    {
        var panel = _ui.Rect("Row", Vector2.Zero, new Vector2(400, 100));
        var group = panel.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        var kids = Children(panel, 2, new Vector2(10, 10));
        var a = kids[0].AddComponent<LayoutElement>();
        a.PreferredWidth = 100;
        a.FlexibleWidth = 1;
        var b = kids[1].AddComponent<LayoutElement>();
        b.PreferredWidth = 100;
        b.FlexibleWidth = 3;
        // The preferred widths use 200 of 400. The other 200 is split 1 to 3, giving 100 + 50 and
        // 100 + 150.
        LayoutPass.Rebuild(panel.RectTransform!);
        Assert.Equal(150f, kids[0].RectTransform!.Size.X, 3);
        Assert.Equal(250f, kids[1].RectTransform!.Size.X, 3);
        Assert.Equal(new Vector2(150, 0), TopLeftOf(kids[1]));
    }

    /// <summary>
    /// Three columns take 3 × 100 + 2 × 10 = 320, and the block stays at the left of the panel, so
    /// starting from the right puts cell 0 at 220 and not 240. Starting from the bottom puts the
    /// first row at y 60 and cell 4 above it. Filling two rows downwards puts cell 4 at the top of
    /// the third column, x 220. A flexible fourth column would need 430.
    /// </summary>
    public static TheoryData<GridCorner, GridAxis, GridConstraint, int, float[]> GridCases => new()
    {
        // 5 cells of 100 × 50, spacing 10, in a 340 × 400 rectangle; expected top-left of cells 0, 1 and 4.
        { GridCorner.UpperLeft, GridAxis.Horizontal, GridConstraint.FixedColumnCount, 3, [0, 0, 110, 0, 110, 60] },
        { GridCorner.UpperRight, GridAxis.Horizontal, GridConstraint.FixedColumnCount, 3, [220, 0, 110, 0, 110, 60] },
        { GridCorner.LowerLeft, GridAxis.Horizontal, GridConstraint.FixedColumnCount, 3, [0, 60, 110, 60, 110, 0] },
        { GridCorner.UpperLeft, GridAxis.Vertical, GridConstraint.FixedRowCount, 2, [0, 0, 0, 60, 220, 0] },
        // Flexible: as many columns as fit 340 (three).
        { GridCorner.UpperLeft, GridAxis.Horizontal, GridConstraint.Flexible, 0, [0, 0, 110, 0, 110, 60] },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void A_grid_fills_cells_from_its_start_corner_along_its_start_axis(GridCorner corner, GridAxis axis, GridConstraint constraint, int count, float[] expected)
    {
        var panel = _ui.Rect("Grid", Vector2.Zero, new Vector2(340, 400));
        var grid = panel.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.Constraint = constraint;
        // The flexible case passes 0 and leaves the count at its default.
        if (count > 0)
        {
            grid.ConstraintCount = count;
        }
        var kids = Children(panel, 5, new Vector2(1, 1));
        LayoutPass.Rebuild(panel.RectTransform!);
        Assert.Equal(new Vector2(expected[0], expected[1]), TopLeftOf(kids[0]));
        Assert.Equal(new Vector2(expected[2], expected[3]), TopLeftOf(kids[1]));
        Assert.Equal(new Vector2(expected[4], expected[5]), TopLeftOf(kids[4]));
        // The cell size replaces the children's own size of 1 × 1.
        Assert.Equal(new Vector2(100, 50), kids[3].RectTransform!.Size);
    }

    [Fact]
    public void A_size_fitter_grows_a_group_to_its_content_and_ignored_children_stay_out()
    {
        var panel = _ui.Rect("List", Vector2.Zero, new Vector2(200, 10));
        var group = panel.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        group.Spacing = 4;
        panel.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var kids = Children(panel, 3, new Vector2(10, 10));
        foreach (var k in kids)
        {
            k.AddComponent<LayoutElement>().PreferredHeight = 30;
        }
        // The ignored child adds neither height nor spacing: 30 + 4 + 30 = 64, where three
        // children would need 98.
        kids[2].GetComponent<LayoutElement>()!.IgnoreLayout = true;
        LayoutPass.Rebuild(panel.RectTransform!);
        Assert.Equal(64f, panel.RectTransform!.Size.Y, 3);
    }

    [Fact]
    public void The_frame_loop_lays_out_canvases_without_being_asked()
    {
        var panel = _ui.Rect("Auto", Vector2.Zero, new Vector2(200, 200));
        // The group keeps its default of expanding children in width, so two without a preferred
        // width share the 200 equally.
        panel.AddComponent<HorizontalLayoutGroup>();
        var kids = Children(panel, 2, new Vector2(10, 10));
        // Runs a frame in place of a direct rebuild, so the sizes below can only come from the
        // loop's own layout.
        _ui.Frame();
        Assert.Equal(100f, kids[0].RectTransform!.Size.X, 3);
        Assert.Equal(new Vector2(100, 0), TopLeftOf(kids[1]));
    }
}
