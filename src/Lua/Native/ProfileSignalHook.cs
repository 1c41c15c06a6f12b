using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>
/// A few bytes of x86-64 code chained after LuaJIT's profiler signal handler: while armed for a
/// state, each profiler signal that lands on the thread that armed it also installs a count hook
/// with a count of 1 on that state (<c>lua_sethook</c>, which LuaJIT allows from a signal handler on
/// the state's own thread). A hook set there survives, where one set from the profiler's callback
/// does not (the profiler puts the hook mask back when its callback returns). So the script guard
/// needs no hook at all until a call is overdue, and interpreted code runs at full speed meanwhile.
/// </summary>
internal static unsafe partial class ProfileSignalHook
{
    private const int SIGPROF = 27;

    // glibc's struct sigaction on x86-64: handler, 128-byte mask, flags, restorer.
    private const int SigactionSize = 152;

    // The data the handler reads: LuaJIT's handler, the armed state (0: none), the arming thread,
    // the hook function, lua_sethook.
    private const int OldHandler = 0;
    private const int ArmedState = 8;
    private const int ArmedThread = 16;
    private const int HookFunction = 24;
    private const int SetHook = 32;

    private static readonly Lock _lock = new();
    private static long* _data;
    private static nint _handler;
    private static delegate* unmanaged<nint> _threadPointer;
    private static bool _unavailable;

    /// <summary>
    /// Chains the handler after LuaJIT's own, which <c>luaJIT_profile_start</c> has just installed
    /// (its <c>luaJIT_profile_stop</c> puts back the one before it, removing this one too).
    /// <paramref name="hook"/> is the function the count hook calls. False where this cannot run
    /// (another architecture, no page for the code); the guard then keeps its hook installed.
    /// </summary>
    public static bool Chain(nint hook)
    {
        lock (_lock)
        {
            if (!Build())
            {
                return false;
            }
            Volatile.Write(ref _data[ArmedState / 8], 0);
            var current = stackalloc byte[SigactionSize];
            var chained = stackalloc byte[SigactionSize];
            if (Sigaction(SIGPROF, null, current) != 0)
            {
                return false;
            }
            var luajit = *(nint*)current;
            if (luajit == _handler)
            {
                return true;
            }
            if (luajit is 0 or 1)
            {
                // SIG_DFL or SIG_IGN: the profiler is not running.
                return false;
            }
            _data[OldHandler / 8] = luajit;
            _data[HookFunction / 8] = hook;
            new Span<byte>(current, SigactionSize).CopyTo(new Span<byte>(chained, SigactionSize));
            *(nint*)chained = _handler;
            return Sigaction(SIGPROF, chained, null) == 0;
        }
    }

    /// <summary>
    /// From the running state's thread: the next profiler signal on this thread installs the count
    /// hook on <paramref name="L"/>, and every one after it until <see cref="Disarm"/>.
    /// </summary>
    public static void Arm(nint L)
    {
        if (_data == null)
        {
            return;
        }
        _data[ArmedThread / 8] = _threadPointer();
        Volatile.Write(ref _data[ArmedState / 8], L);
    }

    public static void Disarm()
    {
        if (_data != null)
        {
            Volatile.Write(ref _data[ArmedState / 8], 0);
        }
    }

    private static bool Build()
    {
        if (_data != null)
        {
            return true;
        }
        if (_unavailable || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            _unavailable = true;
            return false;
        }
        var size = Environment.SystemPageSize;
        var page = AddressSpace.Mmap(0, (nuint)size, AddressSpace.PROT_READ | AddressSpace.PROT_WRITE, AddressSpace.MAP_PRIVATE | AddressSpace.MAP_ANONYMOUS, -1, 0);
        if (page == -1)
        {
            _unavailable = true;
            return false;
        }
        var data = (long*)NativeMemory.AllocZeroed(64);
        data[SetHook / 8] = LuaLibrary.Symbol("lua_sethook");
        var code = new Span<byte>((void*)page, size);
        code.Fill(0xCC);

        // push rbx; mov rbx, data; call [rbx]            (LuaJIT's handler, its arguments untouched)
        // mov rdi, [rbx+8]; test rdi, rdi; jz done        (not armed)
        // mov rax, fs:[0]; cmp rax, [rbx+16]; jne done    (another thread: the state may be running there)
        // mov rsi, [rbx+24]; mov edx, LUA_MASKCOUNT; mov ecx, 1; call [rbx+32]
        // done: pop rbx; ret
        ReadOnlySpan<byte> handler =
        [
            0x53,
            0x48, 0xBB, 0, 0, 0, 0, 0, 0, 0, 0,
            0xFF, 0x13,
            0x48, 0x8B, 0x7B, ArmedState,
            0x48, 0x85, 0xFF,
            0x74, 0x20,
            0x64, 0x48, 0x8B, 0x04, 0x25, 0, 0, 0, 0,
            0x48, 0x3B, 0x43, ArmedThread,
            0x75, 0x11,
            0x48, 0x8B, 0x73, HookFunction,
            0xBA, LuaNative.LUA_MASKCOUNT, 0, 0, 0,
            0xB9, 1, 0, 0, 0,
            0xFF, 0x53, SetHook,
            0x5B,
            0xC3,
        ];
        handler.CopyTo(code);
        BitConverter.TryWriteBytes(code[3..], (long)data);

        // The thread pointer the handler compares: mov rax, fs:[0]; ret
        var self = code[64..];
        ReadOnlySpan<byte> threadPointer = [0x64, 0x48, 0x8B, 0x04, 0x25, 0, 0, 0, 0, 0xC3];
        threadPointer.CopyTo(self);

        if (!AddressSpace.Protect(page, size, AddressSpace.PROT_READ | AddressSpace.PROT_EXEC))
        {
            AddressSpace.Release(page, size);
            NativeMemory.Free(data);
            _unavailable = true;
            return false;
        }
        _handler = (nint)page;
        _threadPointer = (delegate* unmanaged<nint>)(page + 64);
        _data = data;
        return true;
    }

    [LibraryImport("libc.so.6", EntryPoint = "sigaction")]
    private static partial int Sigaction(int signal, byte* action, byte* old);
}
