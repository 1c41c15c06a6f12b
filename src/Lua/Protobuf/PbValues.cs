using System.Collections;
using System.Globalization;

namespace Lua.Protobuf;

/// <summary>Shared boxed values and the zero of each scalar type.</summary>
internal static class PbValues
{
    public static readonly object True = true;
    public static readonly object False = false;

    private const int SmallMin = -16;
    private const int SmallMax = 1023;

    private static readonly object ZeroULong = 0UL;
    private static readonly object ZeroDouble = 0.0;

    // Ids, counts and levels are mostly small; sharing their boxes saves an allocation per decoded value.
    private static readonly object[] Small = [.. Enumerable.Range(SmallMin, SmallMax - SmallMin + 1).Select(i => (object)(long)i)];

    public static object Box(long value) => value is >= SmallMin and <= SmallMax ? Small[value - SmallMin] : value;

    public static object Zero(PbFieldType type) => type switch
    {
        PbFieldType.UInt64 or PbFieldType.Fixed64 => ZeroULong,
        PbFieldType.Float or PbFieldType.Double => ZeroDouble,
        PbFieldType.Bool => False,
        PbFieldType.String or PbFieldType.Bytes => Array.Empty<byte>(),
        _ => Box(0),
    };

    /// <summary>How a value reads in an error message, in the words a script author uses.</summary>
    public static string Describe(object? value) => value switch
    {
        null => "nil",
        bool => "boolean",
        string or byte[] => "string",
        double d => "number " + d.ToString("R", CultureInfo.InvariantCulture),
        float f => "number " + f.ToString("R", CultureInfo.InvariantCulture),
        long or int or short or sbyte or ulong or uint or ushort or byte => "number " + Convert.ToString(value, CultureInfo.InvariantCulture),
        IDictionary or IList => "table",
        _ => value.GetType().Name,
    };
}
