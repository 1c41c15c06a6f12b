using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>
/// The C functions of the layer's exported methods on x86-64 Linux: a few bytes of machine code per
/// native slot that call the managed entry with the slot's number and, when it answers -1, raise the
/// error it left on the stack with <c>lua_error</c>, jumping there after the managed frames have
/// returned (a Lua error must never unwind through them). So a method needs no Lua wrapper that
/// turns an error result into an error: the script calls the C function directly, as it would a C
/// module's, and LuaJIT sees the same stack as for a C function that raised through <c>luaL_error</c>.
/// The slot number in the code also spares the entry reading the closure's upvalue.
/// <para>
/// One page holds a shared body (64 bytes) and 16-byte stubs: <c>mov esi, slot; jmp body</c>. The
/// body: <c>push rbx; mov rbx, rdi; call [entry]; test eax, eax; js raise; pop rbx; ret</c>, and
/// <c>raise: mov rdi, rbx; pop rbx; jmp [lua_error]</c> (the stack as the VM called the stub, so
/// <c>lua_error</c> unwinds exactly as from a C function). Pages are made as slots are taken and
/// kept for the process (a slot number given back is handed out again, with its stub).
/// </para>
/// </summary>
internal static unsafe class RaisingStubs
{
    private const int BodySize = 64;
    private const int StubSize = 16;
    private const int EntryOffset = 32;
    private const int LuaErrorOffset = 40;

    private static readonly Lock _lock = new();
    private static nint[] _pages = [];
    private static int _perPage;
    private static nint _luaError;
    private static bool _unavailable;

    /// <summary>
    /// The C function of slot <paramref name="slot"/>, calling <paramref name="entry"/>(L, slot)
    /// (the layer passes the same entry every time); 0 where stubs cannot be had (another
    /// architecture or system, no page).
    /// </summary>
    public static nint For(int slot, delegate* unmanaged<nint, int, int> entry)
    {
        lock (_lock)
        {
            if (_unavailable || slot < 0)
            {
                return 0;
            }
            if (_perPage == 0 && !Prepare())
            {
                return 0;
            }
            var page = slot / _perPage;
            while (page >= _pages.Length)
            {
                var made = Build(_pages.Length, entry);
                if (made == 0)
                {
                    _unavailable = true;
                    return 0;
                }
                _pages = [.. _pages, made];
            }
            return _pages[page] + BodySize + (slot % _perPage * StubSize);
        }
    }

    private static bool Prepare()
    {
        if (!LuaPlatform.HasRaisingStubs)
        {
            _unavailable = true;
            return false;
        }
        _luaError = LuaLibrary.Symbol("lua_error");
        if (_luaError == 0)
        {
            _unavailable = true;
            return false;
        }
        _perPage = (Environment.SystemPageSize - BodySize) / StubSize;
        return true;
    }

    /// <summary>Page number <paramref name="index"/>: the body and the stubs of its slots, then read-only and executable.</summary>
    private static nint Build(int index, delegate* unmanaged<nint, int, int> entry)
    {
        var size = Environment.SystemPageSize;
        var page = AddressSpace.Mmap(0, (nuint)size, AddressSpace.PROT_READ | AddressSpace.PROT_WRITE, AddressSpace.MAP_PRIVATE | AddressSpace.MAP_ANONYMOUS, -1, 0);
        if (page == -1)
        {
            return 0;
        }
        var code = new Span<byte>((void*)page, size);
        code.Fill(0xCC);
        ReadOnlySpan<byte> body =
        [
            0x53,                               // push rbx            (the stack aligned for the call)
            0x48, 0x89, 0xFB,                   // mov rbx, rdi        (L, kept for lua_error)
            0xFF, 0x15, EntryOffset - 10, 0, 0, 0,     // call [rip -> entry] (esi: the slot, from the stub)
            0x85, 0xC0,                         // test eax, eax
            0x78, 0x02,                         // js raise
            0x5B,                               // pop rbx
            0xC3,                               // ret
            0x48, 0x89, 0xDF,                   // raise: mov rdi, rbx
            0x5B,                               // pop rbx
            0xFF, 0x25, LuaErrorOffset - 26, 0, 0, 0,  // jmp [rip -> lua_error]
        ];
        body.CopyTo(code);
        BitConverter.TryWriteBytes(code[EntryOffset..], (long)entry);
        BitConverter.TryWriteBytes(code[LuaErrorOffset..], (long)_luaError);
        for (var i = 0; i < _perPage; i++)
        {
            var at = BodySize + (i * StubSize);
            var stub = code[at..];
            stub[0] = 0xBE;                     // mov esi, slot
            BitConverter.TryWriteBytes(stub[1..], (index * _perPage) + i);
            stub[5] = 0xE9;                     // jmp body
            BitConverter.TryWriteBytes(stub[6..], -(at + 10));
        }
        if (!AddressSpace.Protect(page, size, AddressSpace.PROT_READ | AddressSpace.PROT_EXEC))
        {
            AddressSpace.Release(page, size);
            return 0;
        }
        return page;
    }
}
