using LuaKit;

namespace LuaKit.Tests.Binding;

/// <summary>Lua integers and floats against integer and number overloads: math.type decides, not the value.</summary>
public sealed class NumberOverloadTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    private object? Call(string method, string value) =>
        _env.DoString($"local r = CS.LuaKit.TestTypes.NumberOverloads.{method}({value})\nreturn r", "test")[0];

    [Theory]
    [InlineData("IntOrFloat", "1", "int 1")]
    [InlineData("IntOrFloat", "1.0", "float 1")]
    [InlineData("IntOrFloat", "10 / 2", "float 5")]
    [InlineData("IntOrFloat", "2^31 + 0.0", "float 2.1474836E+09")]
    [InlineData("IntOrFloat", "2^53", "float 9.007199E+15")]
    [InlineData("IntOrFloat", "-0.0", "float -0")]
    [InlineData("IntOrFloat", "1.5", "float 1.5")]
    [InlineData("IntOrFloat", "math.huge", "float Infinity")]
    [InlineData("IntOrDouble", "1", "int 1")]
    [InlineData("IntOrDouble", "1.0", "double 1")]
    [InlineData("IntOrDouble", "10 / 2", "double 5")]
    [InlineData("IntOrDouble", "2^31 + 0.0", "double 2147483648")]
    [InlineData("IntOrDouble", "-0.0", "double -0")]
    [InlineData("LongOrDouble", "1", "long 1")]
    [InlineData("LongOrDouble", "2^53", "double 9007199254740992")]
    [InlineData("LongOrDouble", "math.tointeger(2^53)", "long 9007199254740992")]
    [InlineData("LongOrDouble", "1.5", "double 1.5")]
    [InlineData("OnlyInt", "1", "int 1")]
    [InlineData("OnlyInt", "1.0", "int 1")]
    [InlineData("OnlyInt", "10 / 2", "int 5")]
    [InlineData("OnlyInt", "-0.0", "int 0")]
    [InlineData("IntOrText", "1.0", "int 1")]
    [InlineData("IntOrText", "'1.0'", "string 1.0")]
    public void A_float_takes_a_number_overload_and_an_integer_an_integer_one(string method, string value, string expected) =>
        Assert.Equal(expected, Call(method, value));

    [Theory]
    [InlineData("OnlyInt", "2^31 + 0.0", "'x' (an integer in range for Int32 expected, got number 2147483648.0)")]
    [InlineData("OnlyInt", "2^53", "'x' (an integer in range for Int32 expected, got number 9.007199254741e+15)")]
    [InlineData("OnlyInt", "2^31", "'x' (an integer in range for Int32 expected, got number 2147483648.0)")]
    [InlineData("OnlyInt", "math.tointeger(2^31)", "'x' (an integer in range for Int32 expected, got integer 2147483648)")]
    [InlineData("OnlyInt", "1.5", "'x' (an integer expected, got number)")]
    [InlineData("OnlyInt", "math.huge", "'x' (an integer expected, got number)")]
    [InlineData("IntOrText", "2^31 + 0.0", "'x' (an integer in range for Int32 expected, got number 2147483648.0)")]
    public void A_number_an_integer_parameter_cannot_hold_is_an_error_naming_the_parameter(string method, string value, string expected)
    {
        var e = Assert.Throws<LuaException>(() => Call(method, value));
        Assert.Equal($"test:1: LuaKit.TestTypes.NumberOverloads.{method}: bad argument #1 {expected}", e.Message);
    }
}
