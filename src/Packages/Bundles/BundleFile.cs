using System.Text;
using ZstdSharp;

namespace Packages.Bundles;

/// <summary>
/// The bundle container. Layout (little-endian): "PKGB", format byte 1, three zero bytes, entry
/// count (int32); per entry: name length (int32), UTF-8 name, data offset (int64, from the start of
/// the data), plain length (int32), stored length (int32), codec (byte: 0 stored, 1 zstd); then the
/// data. Each entry is compressed on its own, so one asset can be read without the others.
/// </summary>
public static class BundleFile
{
    private static readonly byte[] _magic = "PKGB"u8.ToArray();
    private const byte Format = 1;
    private const byte CodecStored = 0;
    private const byte CodecZstd = 1;

    /// <summary>Writes a bundle. Entries are written in the order given.</summary>
    public static byte[] Write(IReadOnlyList<BundleEntry> entries, int level = 6)
    {
        using var compressor = new Compressor(level);
        var blobs = new List<(byte[] Data, byte Codec)>(entries.Count);
        foreach (var e in entries)
        {
            var packed = compressor.Wrap(e.Bytes).ToArray();
            // Already-compressed files (PNG, OGG, MP3) barely shrink; storing them saves the work on load.
            blobs.Add(packed.Length < e.Bytes.Length * 0.95 ? (packed, CodecZstd) : (e.Bytes, CodecStored));
        }
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(_magic);
            w.Write(Format);
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write(entries.Count);
            long offset = 0;
            for (var i = 0; i < entries.Count; i++)
            {
                var name = Encoding.UTF8.GetBytes(entries[i].Address);
                w.Write(name.Length);
                w.Write(name);
                w.Write(offset);
                w.Write(entries[i].Bytes.Length);
                w.Write(blobs[i].Data.Length);
                w.Write(blobs[i].Codec);
                offset += blobs[i].Data.Length;
            }
            foreach (var (data, _) in blobs)
            {
                w.Write(data);
            }
        }
        return ms.ToArray();
    }

    /// <summary>Reads the index of a bundle; throws <see cref="InvalidDataException"/> on a damaged file.</summary>
    public static BundleReader Open(byte[] file) => new(file);

    internal static Dictionary<string, (long Offset, int Plain, int Stored, byte Codec)> ReadIndex(byte[] file, out long dataStart)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(file, writable: false), Encoding.UTF8);
            if (!r.ReadBytes(4).AsSpan().SequenceEqual(_magic) || r.ReadByte() != Format)
            {
                throw new InvalidDataException("not a bundle file (bad header)");
            }
            r.ReadBytes(3);
            var count = r.ReadInt32();
            if (count < 0 || count > file.Length)
            {
                throw new InvalidDataException("bundle entry count out of range");
            }
            var index = new Dictionary<string, (long, int, int, byte)>(count, StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var len = r.ReadInt32();
                if (len < 0 || len > 4096)
                {
                    throw new InvalidDataException("bundle entry name length out of range");
                }
                var name = Encoding.UTF8.GetString(r.ReadBytes(len));
                var entry = (r.ReadInt64(), r.ReadInt32(), r.ReadInt32(), r.ReadByte());
                if (entry.Item1 < 0 || entry.Item2 < 0 || entry.Item3 < 0 || entry.Item4 > CodecZstd)
                {
                    throw new InvalidDataException("bundle entry '" + name + "' is damaged");
                }
                index[name] = entry;
            }
            dataStart = r.BaseStream.Position;
            foreach (var (name, e) in index)
            {
                if (dataStart + e.Item1 + e.Item3 > file.Length)
                {
                    throw new InvalidDataException("bundle entry '" + name + "' runs past the end of the file");
                }
            }
            return index;
        }
        catch (EndOfStreamException ex)
        {
            throw new InvalidDataException("bundle file is truncated", ex);
        }
    }

    internal static byte[] Extract(byte[] file, long dataStart, (long Offset, int Plain, int Stored, byte Codec) e)
    {
        var stored = file.AsSpan((int)(dataStart + e.Offset), e.Stored);
        if (e.Codec == CodecStored)
        {
            return stored.ToArray();
        }
        var plain = new byte[e.Plain];
        using var d = new Decompressor();
        try
        {
            var n = d.Unwrap(stored, plain);
            if (n != e.Plain)
            {
                throw new InvalidDataException("bundle entry decompressed to the wrong length");
            }
        }
        catch (ZstdException ex)
        {
            throw new InvalidDataException("bundle entry does not decompress: " + ex.Message, ex);
        }
        return plain;
    }
}
