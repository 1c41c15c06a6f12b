using System.Runtime.InteropServices;
using System.Text;

namespace Lua.Native;

/// <summary>
/// The import slots of a loaded x86-64 ELF library: the words through which its code calls a
/// function of another library. Pointing a slot elsewhere redirects that library's calls only.
/// </summary>
internal static unsafe class ImportSlots
{
    private const long DT_NULL = 0;
    private const long DT_PLTRELSZ = 2;
    private const long DT_STRTAB = 5;
    private const long DT_SYMTAB = 6;
    private const long DT_RELA = 7;
    private const long DT_RELASZ = 8;
    private const long DT_JMPREL = 23;
    private const uint R_X86_64_GLOB_DAT = 6;
    private const uint R_X86_64_JUMP_SLOT = 7;
    private const int SymSize = 24;
    private const int RelaSize = 24;

    /// <summary>
    /// Points every slot of <paramref name="symbol"/> in the library with load bias
    /// <paramref name="bias"/> and dynamic section <paramref name="dynamic"/> at
    /// <paramref name="target"/>; returns how many slots it changed.
    /// </summary>
    public static int Replace(nint bias, nint dynamic, string symbol, nint target)
    {
        long strtab = 0, symtab = 0, rela = 0, relasz = 0, jmprel = 0, pltrelsz = 0;
        for (var d = (long*)dynamic; d[0] != DT_NULL; d += 2)
        {
            switch (d[0])
            {
                case DT_STRTAB: strtab = d[1]; break;
                case DT_SYMTAB: symtab = d[1]; break;
                case DT_RELA: rela = d[1]; break;
                case DT_RELASZ: relasz = d[1]; break;
                case DT_JMPREL: jmprel = d[1]; break;
                case DT_PLTRELSZ: pltrelsz = d[1]; break;
            }
        }
        // glibc turns these into addresses when it loads the library; other loaders may leave offsets.
        strtab = Absolute(bias, strtab);
        symtab = Absolute(bias, symtab);
        var name = Encoding.ASCII.GetBytes(symbol);
        var count = 0;
        List<Mapping>? maps = null;
        foreach (var (table, size) in new[] { (Absolute(bias, jmprel), pltrelsz), (Absolute(bias, rela), relasz) })
        {
            if (table == 0 || strtab == 0 || symtab == 0)
            {
                continue;
            }
            for (long r = 0; r + RelaSize <= size; r += RelaSize)
            {
                var entry = (long*)(table + r);
                var type = (uint)entry[1];
                if (type != R_X86_64_JUMP_SLOT && type != R_X86_64_GLOB_DAT)
                {
                    continue;
                }
                var sym = (byte*)(symtab + (entry[1] >>> 32) * SymSize);
                var text = (byte*)(strtab + *(uint*)sym);
                if (!NameIs(text, name))
                {
                    continue;
                }
                Write((nint*)((long)bias + entry[0]), target, maps ??= AddressSpace.Read());
                count++;
            }
        }
        return count;
    }

    private static long Absolute(nint bias, long pointer) => pointer != 0 && pointer < bias ? pointer + bias : pointer;

    private static bool NameIs(byte* text, byte[] name)
    {
        for (var i = 0; i < name.Length; i++)
        {
            if (text[i] != name[i])
            {
                return false;
            }
        }
        return text[name.Length] == 0;
    }

    /// <summary>Writes one slot; a slot the loader has made read-only (full RELRO) is opened for the write.</summary>
    private static void Write(nint* slot, nint value, List<Mapping> maps)
    {
        var page = (long)slot & ~((long)Environment.SystemPageSize - 1);
        var prot = AddressSpace.PROT_READ | AddressSpace.PROT_WRITE;
        foreach (var m in maps)
        {
            if (m.Start <= page && page < m.End)
            {
                if (m.Perms[1] == 'w')
                {
                    *slot = value;
                    return;
                }
                prot = (m.Perms[0] == 'r' ? AddressSpace.PROT_READ : 0) | (m.Perms[2] == 'x' ? AddressSpace.PROT_EXEC : 0);
                break;
            }
        }
        if (!AddressSpace.Protect(page, Environment.SystemPageSize, AddressSpace.PROT_READ | AddressSpace.PROT_WRITE))
        {
            throw new InvalidOperationException("cannot open an import slot for writing (errno " + Marshal.GetLastPInvokeError() + ")");
        }
        *slot = value;
        AddressSpace.Protect(page, Environment.SystemPageSize, prot);
    }
}
