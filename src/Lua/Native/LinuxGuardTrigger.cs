namespace Lua.Native;

/// <summary>Linux: the profiler's own signal installs the hook, on the state's thread (<see cref="ProfileSignalHook"/>).</summary>
internal sealed class LinuxGuardTrigger : IGuardTrigger
{
    public bool Chain(nint hook) => ProfileSignalHook.Chain(hook);

    public void Arm(nint L) => ProfileSignalHook.Arm(L);

    public void Disarm() => ProfileSignalHook.Disarm();
}
