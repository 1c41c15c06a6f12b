namespace Lua.Native;

/// <summary>Linux: a reservation next to the library, served to LuaJIT through its import slots (<see cref="MachineCodeReserve"/>).</summary>
internal sealed class LinuxCodePlacement : IMachineCodePlacement
{
    public nint Load(Func<nint> open, bool placeable) => MachineCodeReserve.Load(open, placeable);

    public string Describe(long address) => MachineCodeReserve.Describe(address);
}
