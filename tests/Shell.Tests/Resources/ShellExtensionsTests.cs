using Shell.Resources;

namespace Shell.Tests.Resources;

public sealed class ShellExtensionsTests
{
    [Theory]
    [InlineData("42", 42, 42u, 42L)]
    [InlineData("  -7 ", -7, 0u, -7L)]
    [InlineData("+3", 3, 3u, 3L)]
    [InlineData("4294967295", 0, 4294967295u, 4294967295L)]
    [InlineData("1,000", 0, 0u, 0L)]
    [InlineData("0x10", 0, 0u, 0L)]
    [InlineData("", 0, 0u, 0L)]
    [InlineData(null, 0, 0u, 0L)]
    [InlineData("9223372036854775808", 0, 0u, 0L)]
    public void Numbers_parse_as_decimal_integers_or_give_zero(string? text, int i, uint u, long l)
    {
        Assert.Equal(i, ShellExtensions.IntValue(text));
        Assert.Equal(u, ShellExtensions.UIntValue(text));
        Assert.Equal(l, ShellExtensions.Int64Value(text));
    }
}
