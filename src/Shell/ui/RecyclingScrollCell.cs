using Engine.Core;

namespace Shell.UI;

/// <summary>
/// Marks one pooled cell of a <see cref="RecyclingScrollList"/> and says which entry it shows now,
/// so a button inside a cell can tell which entry was pressed. Added by the list to every cell.
/// </summary>
public class RecyclingScrollCell : Component
{
    /// <summary>The entry shown, from 1 (as the fill callback gets it); 0 while the cell shows none.</summary>
    public int Index { get; internal set; }

    /// <summary>The list that owns the cell.</summary>
    public RecyclingScrollList? List { get; internal set; }
}
