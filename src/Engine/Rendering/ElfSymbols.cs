using System.Buffers.Binary;
using System.Text;

namespace Engine.Rendering;

/// <summary>
/// Looks up function symbols, local ones too, in the full symbol table of a 64-bit little-endian ELF
/// shared library (the table a library keeps when it is not stripped). Reads only the section
/// headers, the symbol table and its names.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;
    private const int FunctionSymbol = 2;

    /// <summary>The file offsets (load-relative addresses) of the named functions found; null when the file is not such a library or has no symbol table.</summary>
    public static Dictionary<string, ulong>? Functions(string path, IReadOnlyCollection<string> names)
    {
        try
        {
            using var file = File.OpenRead(path);
            var header = ReadAt(file, 0, 64);
            if (header.Length < 64 || BinaryPrimitives.ReadUInt32BigEndian(header) != 0x7F454C46 || header[4] != 2 || header[5] != 1)
            {
                return null;
            }
            var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
            var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A));
            var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
            if (sectionSize < 64 || sectionCount == 0)
            {
                return null;
            }
            var sections = ReadAt(file, sectionsAt, sectionSize * sectionCount);
            for (var i = 0; i < sectionCount; i++)
            {
                var s = sections.AsSpan(i * sectionSize, sectionSize);
                if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != SymbolTable)
                {
                    continue;
                }
                var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[40..]);
                var entry = (int)BinaryPrimitives.ReadUInt64LittleEndian(s[56..]);
                if (link >= sectionCount || entry < 24)
                {
                    return null;
                }
                var symbols = ReadAt(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(s[24..]), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(s[32..])));
                var str = sections.AsSpan(link * sectionSize, sectionSize);
                var strings = ReadAt(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(str[24..]), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(str[32..])));
                return Find(symbols, entry, strings, names);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OverflowException or ArgumentException)
        {
            return null;
        }
    }

    private static Dictionary<string, ulong> Find(byte[] symbols, int entry, byte[] strings, IReadOnlyCollection<string> names)
    {
        var wanted = names.ToDictionary(n => n, n => Encoding.ASCII.GetBytes(n));
        var found = new Dictionary<string, ulong>();
        for (var at = 0; at + 24 <= symbols.Length; at += entry)
        {
            var sym = symbols.AsSpan(at, 24);
            if ((sym[4] & 0xF) != FunctionSymbol)
            {
                continue;
            }
            var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
            if ((uint)nameAt >= (uint)strings.Length)
            {
                continue;
            }
            var rest = strings.AsSpan(nameAt);
            var end = rest.IndexOf((byte)0);
            var name = end < 0 ? rest : rest[..end];
            foreach (var (text, bytes) in wanted)
            {
                // A name defined twice (two static functions of one name) is ambiguous: leave it out.
                if (name.SequenceEqual(bytes))
                {
                    if (!found.TryAdd(text, BinaryPrimitives.ReadUInt64LittleEndian(sym[8..])))
                    {
                        found[text] = 0;
                    }
                    break;
                }
            }
        }
        foreach (var (name, value) in found)
        {
            if (value == 0)
            {
                found.Remove(name);
            }
        }
        return found;
    }

    private static byte[] ReadAt(FileStream file, long offset, int length)
    {
        var buffer = new byte[length];
        file.Position = offset;
        file.ReadExactly(buffer);
        return buffer;
    }
}
