using System.Text;
using LuaKit.Interop;

namespace LuaKit.Tests.Runtime;

public sealed class CNumbersTests
{
    [Theory]
    [InlineData(0.1, 14, "0.1")]
    [InlineData(-0.0, 14, "-0")]
    [InlineData(1e21, 14, "1e+21")]
    [InlineData(1e-5, 14, "1e-05")]
    [InlineData(123.456, 2, "1.2e+02")]
    [InlineData(2.5, 1, "2")]
    [InlineData(-1.7976931348623157e308, 17, "-1.7976931348623157e+308")]
    [InlineData(5e-324, 17, "4.9406564584124654e-324")]
    public void Numbers_print_as_C_prints_them(double value, int precision, string expected)
    {
        Span<byte> text = stackalloc byte[32];
        int n = CNumbers.FormatG(value, precision, text);
        Assert.Equal(expected, Encoding.ASCII.GetString(text[..n]));
    }

    [Fact]
    public void A_bad_precision_or_a_short_destination_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => CNumbers.FormatG(1.5, 0, new byte[32]));
        Assert.Throws<ArgumentOutOfRangeException>(() => CNumbers.FormatG(1.5, 18, new byte[32]));
        // "0.125" and its terminating zero need six bytes.
        Assert.Throws<ArgumentException>(() => CNumbers.FormatG(0.125, 14, new byte[5]));
        Assert.Equal(5, CNumbers.FormatG(0.125, 14, new byte[6]));
    }
}
