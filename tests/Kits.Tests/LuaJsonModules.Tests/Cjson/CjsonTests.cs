using LuaJsonModules.Tests.Support;
using LuaKit;

namespace LuaJsonModules.Tests.Cjson;

public sealed class CjsonTests : IDisposable
{
    private readonly LuaEnv _env = LuaCases.EnvWith("cjson", "cjson.safe");

    public void Dispose() => _env.Dispose();

    [Theory]
    [MemberData(nameof(CjsonCases.All), MemberType = typeof(CjsonCases))]
    public void Answers_as_the_C_module_does(string expression, string expected) =>
        Assert.Equal(expected, LuaCases.Run(_env, CjsonPrelude.Source, expression));

    [Theory]
    [InlineData("new(function(c) c.encode_empty_table_as_object(false) end).encode({a = {{}}})", """true "{\"a\":[[]]}" """)]
    [InlineData("new(function(c) c.encode_empty_table_as_object('off') end).encode({})", """true "[]" """)]
    [InlineData("cjson.encode_empty_table_as_object(), cjson.encode({})", """true true "{}" """)]
    [InlineData("cjson.encode_empty_table_as_object('x')", """false "case:1: bad argument #1 to 'encode_empty_table_as_object' (invalid option 'x')" """)]
    public void Empty_tables_can_be_written_as_arrays(string expression, string expected) =>
        Assert.Equal(expected.TrimEnd(), LuaCases.Run(_env, CjsonPrelude.Source, expression));

    [Fact]
    public void A_document_survives_a_round_trip_and_instances_keep_their_own_settings()
    {
        var r = _env.DoString("""
            local cjson = require "cjson"
            local doc = { name = "caf\195\169 \"x\"\n", list = { 1, 2.5, -3e-7, true, false, cjson.null }, deep = { { { {} } } } }
            local text = cjson.encode(doc)
            local back = cjson.decode(text)
            local strict = cjson.new()
            strict.encode_max_depth(2)
            local ok = pcall(strict.encode, doc)
            return back.name == doc.name, back.list[3], back.list[6] == cjson.null, #back.deep[1][1], ok,
              cjson.encode_max_depth()
            """);
        Assert.Equal(new object?[] { true, -3e-7, true, 1L, false, 1000L }, r);
    }

    [Fact]
    public void Nesting_deeper_than_the_stack_allows_fails_with_the_nesting_message()
    {
        var r = _env.DoString("""
            local cjson = require "cjson"
            local c = cjson.new()
            c.encode_max_depth(2000000)
            c.decode_max_depth(2000000)
            local t = {}
            for i = 1, 1500000 do t = { t } end
            local okEncode, encodeError = pcall(c.encode, t)
            local okDecode, decodeError = pcall(c.decode, string.rep("[", 1500000))
            return okEncode, encodeError:match("^Cannot serialise, excessive nesting %(%d+%)$") ~= nil,
              okDecode, decodeError:match("^Found too many nested data structures %(%d+%) at character %d+$") ~= nil
            """);
        Assert.Equal(new object?[] { false, true, false, true }, r);
    }
}
