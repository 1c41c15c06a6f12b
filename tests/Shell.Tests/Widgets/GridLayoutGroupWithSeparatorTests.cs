using System.Numerics;
using Engine.Core;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.Widgets;

[Collection("engine")]
public sealed class GridLayoutGroupWithSeparatorTests : IDisposable
{
    private readonly ShellEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    // Cells 100 × 100, spacing 10, three columns (or rows), separators 300 × 40 (40 × 300) with an offset of 20
    // along the sections, no padding; children: "c" a cell, "s" a separator.
    private static (GridLayoutGroupWithSeparator Grid, List<RectTransform> Children) Grid(string children, bool rows = false)
    {
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var go = new SceneObject("Grid", rect: true);
        go.Transform.SetParent(canvas.Transform);
        go.RectTransform!.SizeDelta = new Vector2(800, 800);
        var grid = go.AddComponent<GridLayoutGroupWithSeparator>();
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = rows ? GridConstraint.FixedRowCount : GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.separatorSize = rows ? new Vector2(40, 300) : new Vector2(300, 40);
        grid.separatorOffset = rows ? new Vector2(20, 0) : new Vector2(0, 20);
        var list = new List<RectTransform>();
        var separators = new List<RectTransform>();
        foreach (var kind in children.Split(' '))
        {
            var child = new SceneObject(kind == "s" ? "Line" : "Cell", rect: true);
            child.Transform.SetParent(go.Transform);
            if (kind == "s")
            {
                child.AddComponent<GridSeparator>();
                separators.Add(child.RectTransform!);
            }
            list.Add(child.RectTransform!);
        }
        grid.separators = [.. separators];
        LayoutPass.Rebuild(canvas.RectTransform!);
        return (grid, list);
    }

    // Where a child's top-left corner sits, measured from the grid's top-left inner edge, y downwards.
    private static string At(RectTransform r)
    {
        var x = r.AnchoredPosition.X - r.Size.X * r.Pivot.X;
        var y = -r.AnchoredPosition.Y - r.Size.Y * (1 - r.Pivot.Y);
        return x.ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + y.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    // Two cells, a separator, one cell: the separator under the first row, the cell 40 + 20 × 0.5 under its top.
    [InlineData("c c s c", false, "0,0 110,0 0,100 0,150", 250f)]
    // One cell before the first separator: that row counts.
    [InlineData("c s c c c s c", false, "0,0 0,100 0,150 110,150 220,150 0,260 0,310", 410f)]
    // Two-row sections: the spacing between rows counts, the half offset before a later separator too.
    [InlineData("c c c c s c c c c s c c c c", false,
        "0,0 110,0 220,0 0,110 0,210 0,260 110,260 220,260 0,370 0,480 0,530 110,530 220,530 0,640", 740f)]
    [InlineData("c c c c", false, "0,0 110,0 220,0 0,110", 210f)]
    [InlineData("c s", false, "0,0 0,100", 140f)]
    [InlineData("s c", false, "0,0 0,50", 150f)]
    [InlineData("s s c", false, "0,0 0,60 0,110", 210f)]
    // A fixed row count turns it all on its side: sections run to the right.
    [InlineData("c c s c", true, "0,0 0,110 100,0 150,0", 250f)]
    public void Children_are_placed_section_by_section_and_the_preferred_size_reaches_the_last_edge(string children, bool rows,
        string expected, float size)
    {
        var (grid, list) = Grid(children, rows);
        Assert.Equal(expected, string.Join(' ', list.Select(At)));
        Assert.Equal(size, rows ? grid.PreferredWidth : grid.PreferredHeight, 3);
        Assert.Equal(size, rows ? grid.MinWidth : grid.MinHeight, 3);
        Assert.Equal(320f, rows ? grid.PreferredHeight : grid.PreferredWidth, 3);
        Assert.All(list.Where(GridLayoutGroupWithSeparator.IsSeparator), s => Assert.Equal(rows ? new Vector2(40, 300) : new Vector2(300, 40), s.Size));
        Assert.All(list.Where(c => !GridLayoutGroupWithSeparator.IsSeparator(c)), c => Assert.Equal(new Vector2(100, 100), c.Size));
    }

    [Fact]
    public void A_separator_is_told_by_the_name_its_marker_gives_it()
    {
        var (_, list) = Grid("c s c");
        Assert.Equal(["Cell", GridSeparator.kName, "Cell"], list.Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void A_grid_fitted_to_its_preferred_height_clips_none_of_its_last_rows()
    {
        var (grid, list) = Grid("c c c c s c c c c s c c c c");
        var fitter = grid.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        LayoutPass.Rebuild(grid.SceneObject.Transform.Parent!.SceneObject.RectTransform!);
        var height = grid.RectTransform.Size.Y;
        Assert.Equal(740f, height, 3);
        var bottom = list.Max(c => -c.AnchoredPosition.Y + c.Size.Y * c.Pivot.Y);
        Assert.Equal(height, bottom, 3);
    }

    [Fact]
    public void Padding_and_the_flexible_constraint_follow_the_plain_grid()
    {
        var (grid, list) = Grid("c c s c");
        grid.Padding = new Padding { Left = 5, Right = 5, Top = 7, Bottom = 3 };
        LayoutPass.Rebuild(grid.SceneObject.Transform.Parent!.SceneObject.RectTransform!);
        Assert.Equal("5,7 115,7 5,107 5,157", string.Join(' ', list.Select(At)));
        Assert.Equal(260f, grid.PreferredHeight, 3);

        grid.Padding = default;
        grid.Constraint = GridConstraint.Flexible;
        LayoutPass.Rebuild(grid.SceneObject.Transform.Parent!.SceneObject.RectTransform!);
        // 800 wide: seven cells a row, the separator one of them.
        Assert.Equal("0,0 110,0 220,0 330,0", string.Join(' ', list.Select(At)));
        Assert.Equal(100f, grid.PreferredHeight, 3);
    }
}
