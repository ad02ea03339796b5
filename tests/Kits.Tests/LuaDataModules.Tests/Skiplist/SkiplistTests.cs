using LuaDataModules.Tests.Support;

namespace LuaDataModules.Tests.Skiplist;

public class SkiplistTests
{
    // a(1) b(2) c(2) d(3) e(-0.5) inserted out of order; ties at score 2 are ordered by member.
    private const string Fixture = """
        local skiplist = require 'skiplist.c'
        local sl = skiplist()
        sl:insert(2, 'c') sl:insert(1, 'a') sl:insert(3, 'd') sl:insert(2, 'b') sl:insert(-0.5, 'e')
        local function show(v)
          if type(v) == 'table' then return '{' .. table.concat(v, ',') .. '}' end
          return tostring(v)
        end
        """;

    [Theory]
    [InlineData("sl:get_count()", "5")]
    [InlineData("sl:get_rank_range(1, 5)", "{e,a,b,c,d}")]
    [InlineData("sl:get_rank_range(4, 2)", "{c,b,a}")]
    [InlineData("sl:get_rank_range(4, 99)", "{c,d}")]
    [InlineData("sl:get_rank_range(6, 9)", "{}")]
    [InlineData("sl:get_rank_range(0, 3)", "{}")]
    [InlineData("sl:get_rank(2, 'c')", "4")]
    [InlineData("sl:get_rank(-0.5, 'e')", "1")]
    [InlineData("sl:get_rank(2, 'x')", "")]
    [InlineData("sl:get_rank(9, 'd')", "")]
    [InlineData("sl:get_member_by_rank(3)", "b")]
    [InlineData("sl:get_member_by_rank(0)", "")]
    [InlineData("sl:get_member_by_rank(6)", "")]
    [InlineData("sl:get_score_range(1, 2)", "{a,b,c}")]
    [InlineData("sl:get_score_range(2, -1)", "{c,b,a,e}")]
    [InlineData("sl:get_score_range(2.5, 9)", "{d}")]
    [InlineData("sl:get_score_range(4, 5)", "{}")]
    [InlineData("sl:get_score_range(1.5, 1.6)", "{}")]
    [InlineData("sl:delete(2, 'b'), sl:get_rank_range(1, 9)", "true {e,a,c,d}")]
    [InlineData("sl:delete(2, 'x'), sl:delete(1, 'c'), sl:get_count()", "false false 5")]
    [InlineData("sl:insert('7', 42), sl:get_member_by_rank(6), sl:get_rank(7, '42')", "nil 42 6")]
    [InlineData("sl:insert(2, 'b'), sl:get_count(), sl:get_rank_range(2, 5)", "nil 6 {a,b,b,c}")]
    public void Answers_queries_in_rank_and_score_order(string expression, string expected)
    {
        var r = Lua.Run(Fixture + "\n" + $"""
            local out = table.pack({expression})
            for i = 1, out.n do out[i] = show(out[i]) end
            return table.concat(out, ' ')
            """);
        Assert.Equal(expected, r[0]);
    }

    [Theory]
    [InlineData("2, 4", "3 {a,b,c} {e,d}")]
    [InlineData("4, 2", "3 {a,b,c} {e,d}")]
    [InlineData("4, 99", "2 {c,d} {e,a,b}")]
    [InlineData("0, 1", "1 {e} {a,b,c,d}")]
    [InlineData("6, 7", "0 {} {e,a,b,c,d}")]
    public void Deletes_by_rank_handing_each_member_to_the_callback(string ranks, string expected)
    {
        var r = Lua.Run(Fixture + "\n" + $$"""
            local seen = {}
            local n = sl:delete_by_rank({{ranks}}, function(m) seen[#seen + 1] = m end)
            table.sort(seen)
            return n .. ' ' .. show(seen) .. ' ' .. show(sl:get_rank_range(1, sl:get_count()))
            """);
        Assert.Equal(expected, r[0]);
    }

    [Fact]
    public void A_failing_callback_stops_the_deletion_and_leaves_a_consistent_list()
    {
        var r = Lua.Run(Fixture + "\n" + """
            local ok, err = pcall(sl.delete_by_rank, sl, 1, 5, function(m)
              if m == 'b' then error('stop at ' .. m, 0) end
              sl:insert(10, m .. '!')   -- the list may change under the callback
            end)
            return ok, err, show(sl:get_rank_range(1, 99)), sl:get_count()
            """);
        Assert.Equal(new object?[] { false, "stop at b", "{c,d,a!,e!}", 4L }, r);
    }

    [Fact]
    public void Agrees_with_a_sorted_model_over_many_random_operations()
    {
        var r = Lua.Run("""
            local sl = require 'skiplist.c'()
            local model = {}
            local function before(x, y) if x[1] ~= y[1] then return x[1] < y[1] end return x[2] < y[2] end
            math.randomseed(7)
            for step = 1, 3000 do
              local score, member = math.random(0, 60) / 4, 'm' .. math.random(1, 400)
              if math.random() < 0.3 and #model > 0 then
                local i = math.random(#model)
                local e = table.remove(model, i)
                assert(sl:delete(e[1], e[2]) == true)
              else
                local dup = false
                for _, e in ipairs(model) do if e[1] == score and e[2] == member then dup = true end end
                if not dup then sl:insert(score, member) model[#model + 1] = { score, member } end
              end
            end
            table.sort(model, before)
            assert(sl:get_count() == #model, 'count')
            local all = sl:get_rank_range(1, #model)
            local back = sl:get_rank_range(#model, 1)
            for i, e in ipairs(model) do
              assert(all[i] == e[2] and back[#model + 1 - i] == e[2], 'order at ' .. i)
              assert(sl:get_rank(e[1], e[2]) == i, 'rank of ' .. e[2])
              assert(sl:get_member_by_rank(i) == e[2], 'member at ' .. i)
            end
            local lo, hi = 3, 9.5
            local inside = {}
            for _, e in ipairs(model) do if e[1] >= lo and e[1] <= hi then inside[#inside + 1] = e[2] end end
            local fwd, rev = sl:get_score_range(lo, hi), sl:get_score_range(hi, lo)
            assert(#fwd == #inside and #rev == #inside, 'score range size')
            for i = 1, #inside do assert(fwd[i] == inside[i] and rev[#inside + 1 - i] == inside[i]) end
            return #model
            """);
        Assert.True((long)r[0]! > 500);
    }

    [Fact]
    public void Dumps_every_node_in_rank_order()
    {
        var text = ConsoleCapture.Run(() => Lua.Run(Fixture + "\nsl:dump()"));
        Assert.Equal("node 1: score:-0.500000, member:e\nnode 2: score:1.000000, member:a\nnode 3: score:2.000000, member:b\n" +
            "node 4: score:2.000000, member:c\nnode 5: score:3.000000, member:d\n", text);
    }

    [Theory]
    [InlineData("sl:insert(nil, 'a')", "bad argument #1 to 'insert' (number expected, got nil)")]
    [InlineData("sl:insert(1)", "bad argument #2 to 'insert' (string expected, got no value)")]
    [InlineData("sl:insert(0/0, 'a')", "bad argument #1 to 'insert' (score is NaN)")]
    [InlineData("sl:get_rank_range(1.5, 2)", "bad argument #1 to 'get_rank_range' (number has no integer representation)")]
    [InlineData("sl:delete_by_rank(1, 2)", "bad argument #3 to 'delete_by_rank' (function expected, got no value)")]
    [InlineData("sl.get_count({})", "must be skiplist object")]
    public void Bad_arguments_raise_at_the_callers_line(string chunk, string message)
    {
        Assert.Equal("chunk:8: " + message, Lua.Error(Fixture + "\n" + chunk));
    }
}
