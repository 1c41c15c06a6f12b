namespace Lua.Native;

/// <summary>
/// What installs the script guard's count hook once a call is overdue, from outside the profiler's
/// callback (which cannot: the profiler puts the hook mask back when it returns). One way per
/// platform (<see cref="LuaPlatform"/>).
/// </summary>
internal interface IGuardTrigger
{
    /// <summary>Prepares to install <paramref name="hook"/>, right after LuaJIT's profiler started; false where it cannot (the guard then keeps its hook installed).</summary>
    bool Chain(nint hook);

    /// <summary>From the state's thread: install the hook on <paramref name="L"/> soon, and again whenever it is gone, until <see cref="Disarm"/>.</summary>
    void Arm(nint L);

    /// <summary>No more installs; once this returns none is under way.</summary>
    void Disarm();
}
