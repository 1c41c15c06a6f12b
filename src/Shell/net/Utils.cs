using System.Buffers.Binary;

namespace Shell.Net;

/// <summary>Byte-order helpers.</summary>
public static class Utils
{
    public static short ByteSwap(short inData) => BinaryPrimitives.ReverseEndianness(inData);

    public static ushort ByteSwap(ushort inData) => BinaryPrimitives.ReverseEndianness(inData);

    public static int ByteSwap(int inData) => BinaryPrimitives.ReverseEndianness(inData);

    public static uint ByteSwap(uint inData) => BinaryPrimitives.ReverseEndianness(inData);

    public static long ByteSwap(long inData) => BinaryPrimitives.ReverseEndianness(inData);

    public static ulong ByteSwap(ulong inData) => BinaryPrimitives.ReverseEndianness(inData);
}
