namespace Lua.Native;

/// <summary>
/// Two small pieces of x86-64 code for LuaJIT's <c>mmap</c> and <c>munmap</c> slots. Each sends
/// only the calls that concern machine-code areas on to managed code and jumps straight to libc
/// with every other one, never entering the runtime: LuaJIT may allocate inside calls the layer
/// makes without a GC transition (a push that grows the Lua stack), and entering managed code
/// from such a call is not allowed. Areas themselves are only made and freed while Lua code runs
/// or a state closes, which are calls with the full transition.
/// </summary>
internal static unsafe class ImportFilters
{
    /// <summary>
    /// Builds the filters: <c>mmap</c> calls of exactly <paramref name="areaBytes"/> go to
    /// <paramref name="mmapHook"/>, others to <paramref name="mmap"/>; <c>munmap</c> calls for an
    /// address in [<paramref name="start"/>, <paramref name="end"/>) go to
    /// <paramref name="munmapHook"/>, others to <paramref name="munmap"/>. 0s when no page can be had.
    /// </summary>
    public static (nint Mmap, nint Munmap) Build(long areaBytes, nint mmapHook, nint mmap, long start, long end, nint munmapHook, nint munmap)
    {
        var size = Environment.SystemPageSize;
        var page = AddressSpace.Mmap(0, (nuint)size, AddressSpace.PROT_READ | AddressSpace.PROT_WRITE, AddressSpace.MAP_PRIVATE | AddressSpace.MAP_ANONYMOUS, -1, 0);
        if (page == -1)
        {
            return (0, 0);
        }
        var code = new Span<byte>((void*)page, size);
        code.Fill(0xCC);

        // cmp rsi, areaBytes; jne libc; jmp [hook]; libc: jmp [mmap]
        ReadOnlySpan<byte> mmapCode =
        [
            0x48, 0x81, 0xFE, 0, 0, 0, 0,
            0x75, 0x06,
            0xFF, 0x25, 0x09, 0, 0, 0,
            0xFF, 0x25, 0x0B, 0, 0, 0,
        ];
        mmapCode.CopyTo(code);
        BitConverter.TryWriteBytes(code[3..], checked((int)areaBytes));
        BitConverter.TryWriteBytes(code[24..], (long)mmapHook);
        BitConverter.TryWriteBytes(code[32..], (long)mmap);

        // mov rax, start; cmp rdi, rax; jb libc; mov rax, end; cmp rdi, rax; jae libc; jmp [hook]; libc: jmp [munmap]
        var unmap = code[64..];
        ReadOnlySpan<byte> munmapCode =
        [
            0x48, 0xB8, 0, 0, 0, 0, 0, 0, 0, 0,
            0x48, 0x39, 0xC7,
            0x72, 0x15,
            0x48, 0xB8, 0, 0, 0, 0, 0, 0, 0, 0,
            0x48, 0x39, 0xC7,
            0x73, 0x06,
            0xFF, 0x25, 0x0C, 0, 0, 0,
            0xFF, 0x25, 0x0E, 0, 0, 0,
        ];
        munmapCode.CopyTo(unmap);
        BitConverter.TryWriteBytes(unmap[2..], start);
        BitConverter.TryWriteBytes(unmap[17..], end);
        BitConverter.TryWriteBytes(unmap[48..], (long)munmapHook);
        BitConverter.TryWriteBytes(unmap[56..], (long)munmap);

        if (!AddressSpace.Protect(page, size, AddressSpace.PROT_READ | AddressSpace.PROT_EXEC))
        {
            AddressSpace.Release(page, size);
            return (0, 0);
        }
        return (page, page + 64);
    }
}
