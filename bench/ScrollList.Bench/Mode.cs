namespace ScrollList.Bench;

internal enum Mode
{
    /// <summary>The recycling list, filled by the Lua function as entries come into view.</summary>
    RecyclingLua,

    /// <summary>The recycling list with a C# fill that sets strings made beforehand: the list's own cost.</summary>
    RecyclingCSharp,

    /// <summary>A plain scroll view holding all 1,000 rows, filled once by the same Lua function.</summary>
    AllCells,
}
