using LuaDataModules.Tests.Support;

namespace LuaDataModules.Tests.Rc4;

public class Rc4Tests
{
    // Published RC4 vectors: the three classic key/plaintext pairs and the first bytes of the RFC 6229 key streams.
    [Theory]
    [InlineData("'Key'", "'Plaintext'", "BBF316E8D940AF0AD3")]
    [InlineData("'Wiki'", "'pedia'", "1021BF0420")]
    [InlineData("'Secret'", "'Attack at dawn'", "45A01F645FC35B383552544B9BF5")]
    [InlineData("unhex'0102030405'", "string.rep('\\0', 16)", "B2396305F03DC027CCC3524A0A1118A8")]
    [InlineData("unhex'0102030405060708'", "string.rep('\\0', 16)", "97AB8A1BF0AFB96132F2F67258DA15A8")]
    public void Enciphers_published_vectors(string key, string plain, string cipherHex)
    {
        var r = Lua.Run($"local rc4 = require 'rc4' return hex(rc4({key})({plain})), hex(rc4.new({key})({plain}))");
        Assert.Equal(cipherHex, r[0]);
        Assert.Equal(cipherHex, r[1]);
    }

    [Fact]
    public void Key_stream_runs_on_across_calls_and_a_second_state_deciphers()
    {
        var r = Lua.Run("""
            local rc4 = require 'rc4'
            local text = string.rep('stream of bytes \0 with zeros ', 200)
            local whole = rc4('k3y')(text)
            local enc = rc4('k3y')
            local parts = enc(text:sub(1, 7)) .. enc(text:sub(8, 3001)) .. enc(text:sub(3002)) .. enc('')
            local dec = rc4('k3y')
            return parts == whole, dec(whole) == text, #whole == #text
            """);
        Assert.Equal(new object?[] { true, true, true }, r);
    }

    [Theory]
    [InlineData("require 'rc4'(nil)", "bad argument #1 to 'rc4' (string expected, got nil)")]
    [InlineData("require 'rc4'('')", "bad argument #1 to 'rc4' (key must not be empty)")]
    [InlineData("require 'rc4'.new({})", "bad argument #1 to 'new' (string expected, got table)")]
    [InlineData("require 'rc4'('k')(true)", "bad argument #1 to 'rc4' (string expected, got boolean)")]
    public void Bad_arguments_raise_at_the_callers_line(string chunk, string message)
    {
        Assert.Equal("chunk:1: " + message, Lua.Error(chunk));
    }
}
