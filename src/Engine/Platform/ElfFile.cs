using System.Buffers.Binary;

namespace Engine.Platform;

/// <summary>
/// Checks that a 64-bit ELF file holds every segment its header says it loads. glibc maps a
/// library's segments without comparing them to the file's length, so a library cut short (a
/// broken download or unpack) ends the process with SIGBUS on the first touch past the end.
/// </summary>
internal static class ElfFile
{
    private const uint PT_LOAD = 1;

    /// <summary>What is missing ("N of M bytes") when the file is an ELF library cut short; null when whole, or not ELF (the loader says what it is).</summary>
    public static string? Shortfall(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            var header = new byte[64];
            if (file.ReadAtLeast(header, 64, throwOnEndOfStream: false) < 64 || BinaryPrimitives.ReadUInt32BigEndian(header) != 0x7F454C46 || header[4] != 2 || header[5] != 1)
            {
                return null;
            }
            var tableAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x20));
            var entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x36));
            var count = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x38));
            var needed = tableAt + ((long)entrySize * count);
            if (entrySize >= 56 && needed <= file.Length)
            {
                var table = new byte[entrySize * count];
                file.Position = tableAt;
                file.ReadExactly(table);
                for (var i = 0; i < count; i++)
                {
                    var entry = table.AsSpan(i * entrySize, entrySize);
                    if (BinaryPrimitives.ReadUInt32LittleEndian(entry) == PT_LOAD)
                    {
                        needed = Math.Max(needed, (long)(BinaryPrimitives.ReadUInt64LittleEndian(entry[8..]) + BinaryPrimitives.ReadUInt64LittleEndian(entry[32..])));
                    }
                }
            }
            return needed > file.Length ? file.Length + " of " + needed + " bytes" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OverflowException)
        {
            return null;
        }
    }
}
