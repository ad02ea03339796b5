using LuaJsonModules.Tests.Support;
using LuaKit;

namespace LuaJsonModules.Tests.Cjson;

/// <summary>The same cases and generated data through Debian's C module, which must agree.</summary>
public sealed class CjsonAgainstCTests : IDisposable
{
    private readonly LuaEnv _env = LuaCases.EnvWith("cjson", "cjson.safe");
    private readonly KeraLua.Lua _c = DebianLua.NewState();

    public void Dispose()
    {
        _env.Dispose();
        _c.Dispose();
    }

    [DebianCjsonTheory]
    [MemberData(nameof(CjsonCases.All), MemberType = typeof(CjsonCases))]
    public void The_C_module_answers_the_cases_the_same(string expression, string expected) =>
        Assert.Equal(expected, DebianLua.Call(_c, LuaCases.Harness(CjsonPrelude.Source), expression));

    // Random doubles at every precision, written and read back: the number text must match byte for byte.
    private const string NumberSweep = """
        local cjson = require "cjson"
        return function(seed)
          math.randomseed(tonumber(seed))
          local cs = {}
          for p = 1, 14 do cs[p] = cjson.new() cs[p].encode_number_precision(p) end
          local out = {}
          for i = 1, 4000 do
            local bits = math.random(0, math.maxinteger) | (math.random(0, 1) << 63)
            local d = string.unpack("<d", string.pack("<i8", bits))
            local e = math.random() * 10 ^ math.random(-30, 30)
            if d == d and d - d == 0 then out[#out + 1] = cs[i % 14 + 1].encode(d) end
            out[#out + 1] = cjson.encode(e) .. " " .. cjson.encode(math.floor(e)) .. " " .. cs[i % 14 + 1].encode(-e)
            out[#out + 1] = string.format("%a %a %a", cjson.decode(string.format("%.17g", e)),
              cjson.decode(string.format("%.5e", e)), cjson.decode(string.format("%a", e)))
          end
          return table.concat(out, "\n")
        end
        """;

    [DebianCjsonFact]
    public void Numbers_are_written_and_read_as_the_C_module_does()
    {
        using var ours = (LuaFunction)_env.DoString(NumberSweep, "sweep")[0]!;
        var expected = DebianLua.Call(_c, NumberSweep, "42");
        Assert.Equal(expected, (string)ours.Call("42")[0]!);
    }

    // A large document written by one side is read by the other as the same data.
    private const string Document = """
        local cjson = require "cjson"
        local items = {}
        for i = 1, 2000 do
          items[i] = { id = i, name = "item \"" .. i .. "\"\t\1/", price = i * 0.25 - 7, tags = { "a", "b\n" }, on = i % 2 == 0, none = cjson.null }
        end
        return { items = items, title = "caf\195\169" }
        """;

    [DebianCjsonFact]
    public void Documents_written_by_either_side_read_the_same_on_the_other()
    {
        var cText = DebianLua.Call(_c, $"local doc = (function() {Document} end)() return function() return require('cjson').encode(doc) end", "");
        using var check = (LuaFunction)_env.DoString($$"""
            local cjson = require "cjson"
            local doc = (function() {{Document}} end)()
            local function same(a, b)
              if type(a) ~= "table" or type(b) ~= "table" then return a == b end
              for k, v in pairs(a) do if not same(v, b[k]) then return false end end
              for k in pairs(b) do if a[k] == nil then return false end end
              return true
            end
            return function(text) return same(cjson.decode(text), doc), cjson.encode(doc) end
            """, "check")[0]!;
        var r = check.Call(cText);
        Assert.Equal(true, r[0]);
        var back = DebianLua.Call(_c, $$"""
            local cjson = require "cjson"
            local doc = (function() {{Document}} end)()
            return function(text)
              local t = cjson.decode(text)
              return tostring(#t.items == #doc.items and t.items[7].name == doc.items[7].name and t.items[2000].price == doc.items[2000].price)
            end
            """, (string)r[1]!);
        Assert.Equal("true", back);
    }
}
