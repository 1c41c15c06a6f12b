using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// A grid whose children may include separators (objects named <see cref="GridSeparator.kName"/>)
/// that end one section of cells and start the next on a new row (a new column with a fixed row
/// count). Each section is laid out as a grid of its own; a separator takes <see cref="separatorSize"/>,
/// sits <see cref="separatorOffset"/> across, and later separators sit half the offset's depth
/// under the section before them, whose cells start the separator's depth plus half the offset
/// under its top. The preferred size along the sections comes from the same walk that places the
/// children. With the flexible constraint it is the plain grid, separators laid out as cells.
/// </summary>
public sealed class GridLayoutGroupWithSeparator : GridLayoutGroup
{
    public Vector2 separatorSize;
    public Vector2 separatorOffset;

    /// <summary>The separator children in sibling order, as the layout lists them.</summary>
    public RectTransform[] separators = [];

    private readonly List<int> _sectionCells = [];

    private bool Sectioned => Constraint is GridConstraint.FixedColumnCount or GridConstraint.FixedRowCount;

    // The axis the sections follow one another along: down for a fixed column count, across for a fixed row count.
    private int SectionAxis => Constraint == GridConstraint.FixedColumnCount ? 1 : 0;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        if (!Sectioned)
        {
            return;
        }
        if (SectionAxis == 1)
        {
            // Separators take no column: the width is the plain grid's with the given columns.
            var columns = ConstraintCount;
            var width = Padding.Horizontal + (CellSize.X + Spacing.X) * columns - Spacing.X;
            SetLayoutInputForAxis(width, width, -1, 0);
        }
        else
        {
            var width = Padding.Horizontal + Walk(new Vector2(Padding.Left, Padding.Top), place: false);
            SetLayoutInputForAxis(width, width, -1, 0);
        }
    }

    public override void CalculateLayoutInputVertical()
    {
        if (!Sectioned)
        {
            base.CalculateLayoutInputVertical();
            return;
        }
        if (SectionAxis == 1)
        {
            var height = Padding.Vertical + Walk(new Vector2(Padding.Left, Padding.Top), place: false);
            SetLayoutInputForAxis(height, height, -1, 1);
        }
        else
        {
            var rows = ConstraintCount;
            var height = Padding.Vertical + (CellSize.Y + Spacing.Y) * rows - Spacing.Y;
            SetLayoutInputForAxis(height, height, -1, 1);
        }
    }

    public override void SetLayoutHorizontal()
    {
        if (!Sectioned)
        {
            base.SetLayoutHorizontal();
            return;
        }
        foreach (var child in RectChildren)
        {
            if (IsSeparator(child))
            {
                continue;
            }
            child.AnchorMin = new Vector2(0, 1);
            child.AnchorMax = new Vector2(0, 1);
            child.SizeDelta = CellSize;
        }
    }

    public override void SetLayoutVertical()
    {
        if (!Sectioned)
        {
            base.SetLayoutVertical();
            return;
        }
        var cells = 0;
        foreach (var child in RectChildren)
        {
            if (!IsSeparator(child))
            {
                cells++;
            }
        }
        var required = RequiredWithoutSeparators(cells);
        Walk(new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y)), place: true);
    }

    /// <summary>Whether a layout child is a separator: its object carries the separator name.</summary>
    public static bool IsSeparator(RectTransform child) =>
        string.Equals(child.SceneObject.Name, GridSeparator.kName, StringComparison.Ordinal);

    /// <summary>The space the cells alone would take as a plain grid (the alignment is taken over it).</summary>
    private Vector2 RequiredWithoutSeparators(int n)
    {
        int countX, countY;
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            countX = ConstraintCount;
            countY = n > countX ? (n + countX - 1) / countX : 1;
        }
        else
        {
            countY = ConstraintCount;
            countX = n > countY ? (n + countY - 1) / countY : 1;
        }
        var actualX = Math.Clamp(countX, 1, Math.Max(1, n));
        var actualY = Math.Clamp(countY, 1, Math.Max(1, n));
        return new Vector2(actualX * CellSize.X + (actualX - 1) * Spacing.X, actualY * CellSize.Y + (actualY - 1) * Spacing.Y);
    }

    /// <summary>
    /// Walks the children in order, placing them when asked, and returns how far the last edge
    /// lies from <paramref name="start"/> along the section axis: the preferred size without padding.
    /// </summary>
    private float Walk(Vector2 start, bool place)
    {
        var children = RectChildren;
        _sectionCells.Clear();
        var count = 0;
        var total = 0;
        foreach (var child in children)
        {
            if (IsSeparator(child))
            {
                _sectionCells.Add(count);
                count = 0;
            }
            else
            {
                count++;
                total++;
            }
        }
        _sectionCells.Add(count);

        var a = SectionAxis;
        var c = 1 - a;
        var lines = ConstraintCount;
        var cell = CellSize;
        var spacing = Spacing;
        // Along the sections' own axis the index runs across first (the plain grid's natural order).
        var natural = (a == 1 && StartAxis == GridAxis.Horizontal) || (a == 0 && StartAxis == GridAxis.Vertical);
        var corner = (int)StartCorner;
        var flipCross = a == 1 ? corner % 2 == 1 : corner / 2 == 1;
        var flipAlong = a == 1 ? corner / 2 == 1 : corner % 2 == 1;
        var crossCount = Math.Clamp(lines, 1, Math.Max(1, total));
        var step = Get(cell, a) + Get(spacing, a);

        var origin = Get(start, a);
        var section = 0;
        var separator = 0;
        var index = 0;
        var extent = 0f;
        foreach (var child in children)
        {
            if (IsSeparator(child))
            {
                var m = index;
                var depth = (m + lines - 1) / lines;
                var along = origin + step * depth - (m > 0 ? Get(spacing, a) : 0);
                if (separator >= 1)
                {
                    along += Get(separatorSize, a) + Get(separatorOffset, a);
                }
                var across = Get(start, c) + Get(separatorOffset, c);
                if (place)
                {
                    Place(child, a, along, across, separatorSize);
                }
                extent = MathF.Max(extent, along + Get(separatorSize, a) - Get(start, a));
                origin = along;
                separator++;
                section++;
                index = 0;
                continue;
            }
            var cells = _sectionCells[section];
            var sectionDepth = Math.Max(1, (cells + lines - 1) / lines);
            int crossIndex, alongIndex;
            if (natural)
            {
                crossIndex = index % lines;
                alongIndex = index / lines;
            }
            else
            {
                crossIndex = index / sectionDepth;
                alongIndex = index % sectionDepth;
            }
            if (flipCross)
            {
                crossIndex = crossCount - 1 - crossIndex;
            }
            if (flipAlong)
            {
                alongIndex = sectionDepth - 1 - alongIndex;
            }
            var pos = origin + step * alongIndex;
            if (separator > 0)
            {
                pos += Get(separatorSize, a) + Get(separatorOffset, a) * 0.5f;
            }
            var crossPos = Get(start, c) + (Get(cell, c) + Get(spacing, c)) * crossIndex;
            if (place)
            {
                Place(child, a, pos, crossPos, cell);
            }
            extent = MathF.Max(extent, pos + Get(cell, a) - Get(start, a));
            index++;
        }
        return extent;
    }

    private static void Place(RectTransform child, int alongAxis, float along, float across, Vector2 size)
    {
        SetChildAlongAxis(child, alongAxis, along, Get(size, alongAxis));
        SetChildAlongAxis(child, 1 - alongAxis, across, Get(size, 1 - alongAxis));
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
