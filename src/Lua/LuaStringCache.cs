using System.Text;

namespace Lua;

/// <summary>
/// The C# strings made from short Lua strings, so that a script passing the same text again (a
/// recycled list row filled from a table of names) gets the string made the first time instead of
/// a new one. An entry is looked for where the Lua string lives (LuaJIT keeps one string per text,
/// so a live text is found at the same place each time) and taken only when the bytes it was made
/// from, kept beside it, are the same: after a collection Lua reuses that memory for other text.
/// Bounded: it starts over when full. One per thread, as Lua states may run on several.
/// </summary>
internal static class LuaStringCache
{
    /// <summary>Longest Lua string (in bytes) kept; longer ones (messages, tracebacks, data) are made each time.</summary>
    public const int MaxBytes = 64;

    /// <summary>Strings kept before the cache starts over.</summary>
    public const int Capacity = 4096;

    // Open addressing, at most half full.
    private const int Slots = Capacity * 2;

    [ThreadStatic] private static Table? _table;

    private sealed class Table
    {
        // Per slot: the hash of address and length, and where the bytes are (offset << 8 | length);
        // apart from the strings, so neither array is large enough for the large object heap.
        public readonly long[] Keys = new long[Slots];
        public readonly string?[] Texts = new string?[Slots];
        // The bytes of every entry, one after another; never more than Capacity * MaxBytes.
        public byte[] Bytes = new byte[16 * 1024];
        public int Used;
        public int Count;
    }

    /// <summary>The string UTF-8 decoding gives for these bytes; for short ones, the same string each time.</summary>
    public static unsafe string Get(byte* p, int length)
    {
        var utf8 = new ReadOnlySpan<byte>(p, length);
        if (length > MaxBytes || length == 0)
        {
            return Encoding.UTF8.GetString(utf8);
        }
        var table = _table ??= new Table();
        // The address only picks the slot (cheaper than hashing the bytes); the bytes decide.
        var hash = (int)(((ulong)p * 0x9E3779B97F4A7C15UL) >> 32) ^ length;
        var keys = table.Keys;
        var texts = table.Texts;
        var i = hash & (Slots - 1);
        while (texts[i] is { } text)
        {
            var key = keys[i];
            if ((int)(key >> 32) == hash && (int)(key & 0xFF) == length
                && table.Bytes.AsSpan((int)(key >> 8) & 0xFFFFFF, length).SequenceEqual(utf8))
            {
                return text;
            }
            i = (i + 1) & (Slots - 1);
        }
        var made = Encoding.UTF8.GetString(utf8);
        if (table.Count >= Capacity)
        {
            Array.Clear(texts);
            table.Used = 0;
            table.Count = 0;
            i = hash & (Slots - 1);
        }
        if (table.Used + length > table.Bytes.Length)
        {
            Array.Resize(ref table.Bytes, Math.Min(table.Bytes.Length * 2, Capacity * MaxBytes));
        }
        utf8.CopyTo(table.Bytes.AsSpan(table.Used));
        keys[i] = (long)hash << 32 | (uint)(table.Used << 8 | length);
        texts[i] = made;
        table.Used += length;
        table.Count++;
        return made;
    }
}
