using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>
/// Address space for LuaJIT's machine code. LuaJIT places the code of its traces within ±1 GB of
/// its own code (it links traces with 32-bit relative jumps). In a .NET process that window fills
/// up early (the collector's reservation, per-thread malloc arenas, thread stacks), and a JIT that
/// cannot allocate machine code flushes its traces again and again, which makes every call
/// thousands of times slower. So right after LuaJIT is loaded the layer reserves pieces of
/// address space next to it, and each new state borrows one: the piece is released just before
/// the state compiles its first trace, and the kernel then places LuaJIT's allocation in it.
/// The state gives the piece back (reserved again) once it is closed.
/// </summary>
internal static unsafe class MachineCodeReserve
{
    /// <summary>The machine code of one state, in KB (one area, so a state never needs a second).</summary>
    public const int AreaKb = 1024;

    private const nuint PieceSize = 2 << 20;
    private const int Pieces = 32;
    private const long Window = (1L << 30) - (1L << 21) - (long)PieceSize * Pieces;
    private const int PROT_NONE = 0;
    private const int MAP_PRIVATE = 0x02;
    private const int MAP_ANONYMOUS = 0x20;
    private const int MAP_NORESERVE = 0x4000;
    private const int MAP_FIXED_NOREPLACE = 0x100000;

    private static readonly object _lock = new();
    private static readonly bool[] _lent = new bool[Pieces];
    private static nint _base;

    /// <summary>Reserves the pieces near LuaJIT's code (at <paramref name="code"/>); does nothing when no place is free.</summary>
    public static void Reserve(nint code)
    {
        var target = (long)code & ~0xffffL;
        var size = PieceSize * Pieces;
        for (long offset = 1L << 26; offset < Window; offset += 1L << 26)
        {
            foreach (var at in new[] { target - offset - (long)size, target + offset })
            {
                var p = Mmap((nint)at, size, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
                if (p != -1 && p != 0)
                {
                    if (Math.Abs((long)p - target) < Window)
                    {
                        _base = p;
                        return;
                    }
                    Munmap(p, size);
                }
            }
        }
    }

    /// <summary>
    /// Frees one piece for a state about to compile its first trace and returns it (-1: none left);
    /// <paramref name="compile"/> runs while no other state can take the same piece.
    /// </summary>
    public static int Lend(Action compile)
    {
        lock (_lock)
        {
            var piece = -1;
            if (_base != 0)
            {
                piece = Array.IndexOf(_lent, false);
                if (piece >= 0)
                {
                    _lent[piece] = true;
                    Munmap(PieceAt(piece), PieceSize);
                }
            }
            compile();
            return piece;
        }
    }

    /// <summary>Reserves a piece again after its state has been closed (and LuaJIT has freed its code).</summary>
    public static void Return(int piece)
    {
        if (piece < 0)
        {
            return;
        }
        lock (_lock)
        {
            var p = Mmap(PieceAt(piece), PieceSize, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
            // A piece something else has taken meanwhile stays lent: it is simply not used again.
            _lent[piece] = p != PieceAt(piece);
            if (p != -1 && p != 0 && p != PieceAt(piece))
            {
                Munmap(p, PieceSize);
            }
        }
    }

    private static nint PieceAt(int piece) => _base + (nint)((nuint)piece * PieceSize);

    [DllImport("libc.so.6", EntryPoint = "mmap", ExactSpelling = true)]
    private static extern nint Mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    [DllImport("libc.so.6", EntryPoint = "munmap", ExactSpelling = true)]
    private static extern int Munmap(nint addr, nuint length);
}
