namespace LuaJsonModules.Tests.Cjson;

/// <summary>The names that <see cref="CjsonCases"/> expressions use, for either implementation.</summary>
internal static class CjsonPrelude
{
    public const string Source = """
        local cjson, safe = require "cjson", require "cjson.safe"
        local function new(f) local c = cjson.new() f(c) return c end
        local NULL = cjson.null
        local NAMES = "cjson, safe, new"
        local function VALUES() return cjson, safe, new end
        """;
}
