using LuaJsonModules.Tests.Support;
using LuaKit;

namespace LuaJsonModules.Tests.RapidJson;

public sealed class RapidJsonTests : IDisposable
{
    private const string Prelude = """
        local rapidjson = require "rapidjson"
        local NULL = rapidjson.null
        local NAMES = "rapidjson"
        local function VALUES() return rapidjson end
        """;

    private readonly LuaEnv _env = LuaCases.EnvWith("rapidjson");
    private readonly string _folder = Directory.CreateTempSubdirectory("rapidjson-").FullName;

    public void Dispose()
    {
        _env.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [MemberData(nameof(RapidJsonCases.All), MemberType = typeof(RapidJsonCases))]
    public void Answers_as_documented(string expression, string expected) =>
        Assert.Equal(expected, LuaCases.Run(_env, Prelude, expression));

    [Fact]
    public void Dump_writes_a_file_that_load_reads_back()
    {
        var path = Path.Combine(_folder, "save.json");
        _env.Global["path"] = path;
        var r = _env.DoString("""
            local rapidjson = require "rapidjson"
            local ok, err = rapidjson.dump({ name = "x", list = { 1, 2.5, rapidjson.null } }, path, { pretty = true, sort_keys = true })
            local back = rapidjson.load(path)
            return ok, err, back.name, back.list[2], back.list[3] == rapidjson.null
            """);
        Assert.Equal(new object?[] { true, null, "x", 2.5, true }, r);
        Assert.Equal("{\n    \"list\": [\n        1,\n        2.5,\n        null\n    ],\n    \"name\": \"x\"\n}", File.ReadAllText(path));

        File.WriteAllText(path, "[1, 2,]");
        var bad = _env.DoString("return require('rapidjson').load(path)");
        Assert.Equal(new object?[] { null, $"{path}: Invalid value. (6)" }, bad);
    }

    [Fact]
    public void A_decoded_document_encodes_to_the_same_text()
    {
        const string text = """{"a":[1,2.5,-3e-7,"x\n\"y\"",true,false,null,{"b":{}}],"c":9007199254740993,"d":1e300}""";
        _env.Global["text"] = text;
        var r = _env.DoString("""
            local rapidjson = require "rapidjson"
            local t = rapidjson.decode(text)
            t.a[8].b = rapidjson.object(t.a[8].b)
            return rapidjson.encode(t, { sort_keys = true })
            """);
        Assert.Equal(text, r[0]);
    }

    [Fact]
    public void Nesting_deeper_than_the_stack_allows_is_a_reported_fault()
    {
        var r = _env.DoString("""
            local rapidjson = require "rapidjson"
            local t = {}
            for i = 1, 1500000 do t = { t } end
            local text, encodeError = rapidjson.encode(t)
            local value, decodeError = rapidjson.decode(string.rep("[", 1500000))
            return text, encodeError, value, decodeError:match("^The document is nested too deeply%. %(%d+%)$") ~= nil
            """);
        Assert.Equal(new object?[] { null, "tables nested too deeply", null, true }, r);
    }
}
