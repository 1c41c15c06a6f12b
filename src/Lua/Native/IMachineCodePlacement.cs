namespace Lua.Native;

/// <summary>
/// Where LuaJIT's machine code goes: every area must lie within ±1 GB of the library, as its
/// traces jump to its own code with 32-bit offsets. One way per platform (<see cref="LuaPlatform"/>).
/// </summary>
internal interface IMachineCodePlacement
{
    /// <summary>Loads LuaJIT through <paramref name="open"/> (not yet loaded when <paramref name="placeable"/>) and prepares room for its code; the library's handle.</summary>
    nint Load(Func<nint> open, bool placeable);

    /// <summary>Where a machine-code address lies, for the log.</summary>
    string Describe(long address);
}
