using System.Globalization;

namespace Lua.Tests.Layer;

/// <summary>Integer parameters and results: ranges, truncation, and 64-bit values that keep every digit.</summary>
public sealed class IntegerTests : IDisposable
{
    private readonly LuaState _state = new(new LuaFileReader());

    public IntegerTests()
    {
        _state.Classes.Export(typeof(Numbers));
    }

    public void Dispose() => _state.Dispose();

    public static TheoryData<string, string> Passed() => new()
    {
        { "Numbers.Int(2^31 - 1)", "2147483647" },
        { "Numbers.Int(-2^31)", "-2147483648" },
        { "Numbers.Int(2147483647.9)", "2147483647" },
        { "Numbers.Int(-1.5)", "-1" },
        { "Numbers.Int('12')", "12" },
        { "Numbers.Int(5LL)", "5" },
        { "Numbers.Int(-5LL)", "-5" },
        { "Numbers.UInt(2^32 - 1)", "4294967295" },
        { "Numbers.UInt(7ULL)", "7" },
        { "Numbers.Short(-32768)", "-32768" },
        { "Numbers.UShort(65535)", "65535" },
        { "Numbers.Byte(255.5)", "255" },
        { "Numbers.SByte(-128)", "-128" },
        { "Numbers.Long(2^53) == 2^53", "true" },
        { "Numbers.Long(-2^53) == -2^53", "true" },
        { "Numbers.Long(5LL)", "5" },
        { "Numbers.Long(9007199254740993LL)", "9007199254740993LL" },
        { "Numbers.Long(-9223372036854775807LL - 1)", "-9223372036854775808LL" },
        { "Numbers.Long(9223372036854775807ULL)", "9223372036854775807LL" },
        { "Numbers.Long('9007199254740993')", "9007199254740993LL" },
        { "Numbers.Long(-2^63)", "-9223372036854775808LL" },
        { "Numbers.ULong(18446744073709551615ULL)", "18446744073709551615ULL" },
        { "Numbers.ULong(9007199254740993LL)", "9007199254740993ULL" },
        { "Numbers.ULong('18446744073709551615')", "18446744073709551615ULL" },
        { "Numbers.LongText(9007199254740993LL)", "9007199254740993" },
        { "Numbers.LongText(Numbers.LongOf('-9007199254740995'))", "-9007199254740995" },
        { "Numbers.ULongText(Numbers.ULongOf('18446744073709551614'))", "18446744073709551614" },
        { "type(Numbers.LongOf('42'))", "number" },
        { "type(Numbers.LongOf('9007199254740993'))", "cdata" },
        { "Numbers.LongOf('9007199254740993') == 9007199254740993LL", "true" },
        { "Numbers.LongOf('9007199254740993') + 1", "9007199254740994LL" },
        { "Numbers.Double(3LL)", "3" },
        { "Numbers.Describe(Numbers.Any(9007199254740993LL))", "Int64:9007199254740993" },
        { "Numbers.Any(Numbers.Boxed('9007199254740993'))", "9007199254740993LL" },
        { "Numbers.Describe(-5)", "Int32:-5" },
        { "Numbers.Describe(2^31 - 1)", "Int32:2147483647" },
        { "Numbers.Describe(-2^31)", "Int32:-2147483648" },
        { "Numbers.Describe(-0.0)", "Int32:0" },
        { "Numbers.Describe(2^31)", "Double:2147483648" },
        { "Numbers.Describe(2.5)", "Double:2.5" },
        { "Numbers.Describe(0/0)", "Double:NaN" },
    };

    [Theory]
    [MemberData(nameof(Passed))]
    public void Integers_in_range_pass_and_64_bit_values_keep_every_digit(string expression, string expected)
    {
        Assert.Equal(expected, _state.Eval<string>("return tostring(" + expression + ")"));
    }

    public static TheoryData<string, string> Refused() => new()
    {
        { "_ = Numbers.Int(2^31)", "bad argument #1 to 'Numbers.Int' (number 2147483648 is out of range for int)" },
        { "_ = Numbers.Int(-2^31 - 1)", "(number -2147483649 is out of range for int)" },
        { "_ = Numbers.Int(0/0)", "(number nan is out of range for int)" },
        { "_ = Numbers.Int(math.huge)", "(number inf is out of range for int)" },
        { "_ = Numbers.Int(-math.huge)", "(number -inf is out of range for int)" },
        { "_ = Numbers.Int(4294967296LL)", "(number 4294967296LL is out of range for int)" },
        { "_ = Numbers.Int('x')", "(number expected, got string)" },
        { "_ = Numbers.Int(ffi.new('int[1]'))", "(number expected, got cdata)" },
        { "_ = Numbers.UInt(-1)", "(number -1 is out of range for uint)" },
        { "_ = Numbers.UInt(2^32)", "(number 4294967296 is out of range for uint)" },
        { "_ = Numbers.UInt(-1LL)", "(number -1LL is out of range for uint)" },
        { "_ = Numbers.Short(32768)", "(number 32768 is out of range for short)" },
        { "_ = Numbers.UShort(-1)", "(number -1 is out of range for ushort)" },
        { "_ = Numbers.Byte(256)", "(number 256 is out of range for byte)" },
        { "_ = Numbers.Byte(-1)", "(number -1 is out of range for byte)" },
        { "_ = Numbers.SByte(128)", "(number 128 is out of range for sbyte)" },
        { "_ = Numbers.Long(2^63)", "(number 9223372036854775808 is out of range for long)" },
        { "_ = Numbers.Long(0/0)", "(number nan is out of range for long)" },
        { "_ = Numbers.Long(9223372036854775808ULL)", "(number 9223372036854775808ULL is out of range for long)" },
        { "_ = Numbers.ULong(-1)", "(number -1 is out of range for ulong)" },
        { "_ = Numbers.ULong(-1LL)", "(number -1LL is out of range for ulong)" },
        { "_ = Numbers.ULong(2^64)", "(number 18446744073709551616 is out of range for ulong)" },
        { "Numbers.Field = 2^31", "bad value for Numbers.Field (number 2147483648 is out of range for int)" },
        { "_ = Numbers.Shade(2^31)", "(number 2147483648 is out of range for int)" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_number_that_does_not_fit_raises_a_bad_argument_error(string statement, string message)
    {
        var ex = Assert.Throws<LuaException>(() => _state.DoString("local ffi = require 'ffi'\n" + statement));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_delegate_gets_and_returns_64_bit_values_exactly()
    {
        var echo = _state.Eval<Func<long, long>>("return function(v) assert(type(v) == 'cdata'); return v + 1 end")!;
        Assert.Equal(9007199254740994L, echo(9007199254740993L));
        var small = _state.Eval<Func<long, long>>("return function(v) assert(type(v) == 'number'); return v * 2 end")!;
        Assert.Equal(42L, small(21));
        var wrap = _state.Eval<Func<int>>("return function() return 2^31 end")!;
        Assert.Throws<Lua.Binding.LuaArgumentException>(() => wrap());
    }
}

public static class Numbers
{
    public static int Field;

    public static int Int(int v) => v;

    public static uint UInt(uint v) => v;

    public static short Short(short v) => v;

    public static ushort UShort(ushort v) => v;

    public static byte Byte(byte v) => v;

    public static sbyte SByte(sbyte v) => v;

    public static long Long(long v) => v;

    public static ulong ULong(ulong v) => v;

    public static double Double(double v) => v;

    public static Shade Shade(Shade v) => v;

    public static string LongText(long v) => v.ToString(CultureInfo.InvariantCulture);

    public static string ULongText(ulong v) => v.ToString(CultureInfo.InvariantCulture);

    public static long LongOf(string text) => long.Parse(text, CultureInfo.InvariantCulture);

    public static ulong ULongOf(string text) => ulong.Parse(text, CultureInfo.InvariantCulture);

    public static object? Any(object? v) => v;

    public static object Boxed(string text) => long.Parse(text, CultureInfo.InvariantCulture);

    public static string Describe(object? v) => v?.GetType().Name + ":" + Convert.ToString(v, CultureInfo.InvariantCulture);
}
