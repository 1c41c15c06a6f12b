using System.Runtime.InteropServices;
using Lua.Native;

namespace Lua.Tests.Jit;

/// <summary>The code in LuaJIT's mmap and munmap slots sends each call to the right place with its arguments intact.</summary>
public sealed unsafe class ImportFilterTests
{
    [ThreadStatic] private static string? _called;

    [Theory]
    [InlineData(0xF0000L, "hook")]
    [InlineData(0x20000L, "libc")]
    [InlineData(0xF0000L + (1L << 32), "libc")]
    public void Mmap_calls_of_an_areas_size_go_to_the_hook_and_the_rest_to_libc(long length, string target)
    {
        var (mmap, _) = Filters();
        _called = null;
        var result = ((delegate* unmanaged<nint, nuint, int, int, int, nint, nint>)mmap)(0x1234000, (nuint)length, 3, 0x22, -1, 0x5000);
        Assert.Equal(target + " 1234000 " + length.ToString("x") + " 3 22 -1 5000", _called);
        Assert.Equal(target == "hook" ? 1 : 2, result);
    }

    [Theory]
    [InlineData(0x1000_0000L, "hook")]
    [InlineData(0x1FFF_F000L, "hook")]
    [InlineData(0x2000_0000L, "libc")]
    [InlineData(0x0FFF_F000L, "libc")]
    [InlineData(0x7F00_1000_0000L, "libc")]
    public void Munmap_calls_inside_the_reservation_go_to_the_hook_and_the_rest_to_libc(long address, string target)
    {
        var (_, munmap) = Filters();
        _called = null;
        var result = ((delegate* unmanaged<nint, nuint, int>)munmap)((nint)address, 0xF0000);
        Assert.Equal(target + " " + address.ToString("x") + " f0000", _called);
        Assert.Equal(target == "hook" ? 3 : 4, result);
    }

    private static (nint Mmap, nint Munmap) Filters()
    {
        var filters = ImportFilters.Build(0xF0000, (nint)(delegate* unmanaged<nint, nuint, int, int, int, nint, nint>)&MmapHook,
            (nint)(delegate* unmanaged<nint, nuint, int, int, int, nint, nint>)&MmapLibc, 0x1000_0000, 0x2000_0000,
            (nint)(delegate* unmanaged<nint, nuint, int>)&MunmapHook, (nint)(delegate* unmanaged<nint, nuint, int>)&MunmapLibc);
        Assert.NotEqual(0, filters.Mmap);
        return filters;
    }

    [UnmanagedCallersOnly]
    private static nint MmapHook(nint a, nuint l, int p, int f, int fd, nint o) => Record("hook", a, l, p, f, fd, o, 1);

    [UnmanagedCallersOnly]
    private static nint MmapLibc(nint a, nuint l, int p, int f, int fd, nint o) => Record("libc", a, l, p, f, fd, o, 2);

    [UnmanagedCallersOnly]
    private static int MunmapHook(nint a, nuint l) => Unmapped("hook", a, l, 3);

    [UnmanagedCallersOnly]
    private static int MunmapLibc(nint a, nuint l) => Unmapped("libc", a, l, 4);

    private static nint Record(string who, nint a, nuint l, int p, int f, int fd, nint o, nint result)
    {
        _called = who + " " + a.ToString("x") + " " + l.ToString("x") + " " + p + " " + f.ToString("x") + " " + fd + " " + o.ToString("x");
        return result;
    }

    private static int Unmapped(string who, nint a, nuint l, int result)
    {
        _called = who + " " + a.ToString("x") + " " + l.ToString("x");
        return result;
    }
}
