using System.Runtime.InteropServices;
using Engine.Platform;

namespace Lua.Native;

/// <summary>The Lua layer's platform-specific parts, chosen once.</summary>
internal static class LuaPlatform
{
    /// <summary>Where LuaJIT's machine code goes.</summary>
    public static IMachineCodePlacement CodePlacement { get; } = ThisPlatform.Pick<IMachineCodePlacement>(new LinuxCodePlacement(), new WindowsCodePlacement());

    /// <summary>What installs the script guard's hook once a call is overdue.</summary>
    public static IGuardTrigger GuardTrigger { get; } = ThisPlatform.Pick<IGuardTrigger>(new LinuxGuardTrigger(), new WindowsGuardTrigger());

    /// <summary>
    /// True where exported methods get machine-code C functions that raise their own errors
    /// (<see cref="RaisingStubs"/>, written for the System V calling convention); elsewhere they get
    /// Lua wrappers that raise.
    /// </summary>
    public static bool HasRaisingStubs { get; } = !ThisPlatform.IsWindows && RuntimeInformation.ProcessArchitecture == Architecture.X64;
}
