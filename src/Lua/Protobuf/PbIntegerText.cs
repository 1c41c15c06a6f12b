using System.Globalization;

namespace Lua.Protobuf;

/// <summary>
/// 64-bit integers written as text, the way lua-protobuf's users pass and receive them: decimal or "0x"
/// hexadecimal digits, a sign, and an optional leading "#" (which keeps Lua from reading the text as a number
/// and losing digits): "123", "#123", "-#123", "#-123", "0x7B", "#0x7B", "#-0x7B".
/// </summary>
internal static class PbIntegerText
{
    /// <summary>The value of an integer text as a <c>long</c>, or a <c>ulong</c> above <see cref="long.MaxValue"/>; null for other text.</summary>
    public static object? Parse(ReadOnlySpan<char> text)
    {
        var negative = false;
        var signed = false;
        var i = 0;
        if (i < text.Length && text[i] is '+' or '-')
        {
            (negative, signed) = (text[i] == '-', true);
            i++;
        }

        if (i < text.Length && text[i] == '#')
        {
            i++;
            if (!signed && i < text.Length && text[i] is '+' or '-')
            {
                negative = text[i] == '-';
                i++;
            }
        }

        var hex = i + 1 < text.Length && text[i] == '0' && text[i + 1] is 'x' or 'X';
        var digits = text[(hex ? i + 2 : i)..];
        if (digits.Length == 0
            || !ulong.TryParse(digits, hex ? NumberStyles.AllowHexSpecifier : NumberStyles.None, CultureInfo.InvariantCulture, out var magnitude))
        {
            return null;
        }

        if (!negative)
        {
            return magnitude <= long.MaxValue ? (long)magnitude : magnitude;
        }

        return magnitude <= 1UL << 63 ? (object)(long)(0 - magnitude) : null;
    }

    /// <summary>The "#" text of a value, in decimal or as "#0x" hexadecimal digits.</summary>
    public static string Format(long value, bool hex) =>
        value < 0 ? Format((ulong)(0 - value), negative: true, hex) : Format((ulong)value, negative: false, hex);

    public static string Format(ulong magnitude, bool negative, bool hex)
    {
        var digits = hex ? "0x" + magnitude.ToString("X", CultureInfo.InvariantCulture) : magnitude.ToString(CultureInfo.InvariantCulture);
        return (negative ? "#-" : "#") + digits;
    }
}
