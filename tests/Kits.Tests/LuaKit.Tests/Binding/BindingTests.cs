using LuaKit;
using LuaKit.TestTypes;

namespace LuaKit.Tests.Binding;

/// <summary>The generated bindings as scripts see them, through the real runtime.</summary>
public sealed class BindingTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    private object?[] Run(string lua) => _env.DoString("local C = CS.LuaKit.TestTypes.Calculator\n" + lua, "test");

    private string Fails(string lua) => Assert.Throws<LuaException>(() => Run(lua)).Message;

    [Theory]
    [InlineData("return C.Pick(1)", "int")]
    [InlineData("return C.Pick(1.5)", "double")]
    [InlineData("return C.Pick('x')", "string")]
    [InlineData("return C.Pick(C())", "Calculator")]
    public void Overloads_are_chosen_by_the_lua_arguments(string lua, string expected) => Assert.Equal(expected, Run(lua)[0]);

    [Fact]
    public void A_params_overload_with_more_leading_strings_wins_as_in_csharp()
    {
        var r = Run("return C.Text('k'), C.Text('de', 'k'), C.Text('de', 'k', 'x'), C.Text('k', 1)");
        Assert.Equal(new object?[]
        {
            LuaKit.TestTypes.Calculator.Text("k"),
            LuaKit.TestTypes.Calculator.Text("de", "k"),
            LuaKit.TestTypes.Calculator.Text("de", "k", "x"),
            LuaKit.TestTypes.Calculator.Text("k", 1L),
        }, r);
        Assert.Equal("language de key k []", r[1]);
    }

    [Fact]
    public void Statics_constructors_properties_and_fields_read_and_write_as_fields()
    {
        var r = Run("""
            C.Instances = 3
            local c = C(5)
            c.Total = c.Total + 1
            c.Label = 'x'
            return C.Add(2, 3), C.Instances, c.Total, c.Label, c.Fixed, C.Limit, c:AddTo(4), c[3]
            """);
        Assert.Equal(new object?[] { 5.0, 3L, 6L, "x", 7L, 99L, 10L, 30L }, r);
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results_and_optional_ones_may_be_left_off()
    {
        var r = Run("""
            local c = C()
            local ok, v = c:TryParse('42')
            local bad, zero = c:TryParse('x')
            local a, b = select(1, c:Swap(1, 2))
            local split, head, tail = c:Split('first rest')
            return ok, v, bad, zero, a, b, c:Track('e'), c:Track('e', 'u'), c:Track('e', nil, 5, true), split, head, tail
            """);
        Assert.Equal(new object?[] { true, 42L, false, 0L, 2L, 1L, "e|nil|2|False", "e|u|2|False", "e|nil|5|True", true, "first", "rest" }, r);
    }

    [Theory]
    [InlineData("C():Raise(1)", 0)]
    [InlineData("C():Changed('+', print)", 0)]
    [InlineData("C():Echo(nil)", 1)]
    [InlineData("C():TryParse('7')", 2)]
    [InlineData("C():Swap(1, 2)", 2)]
    [InlineData("C():Split('a b')", 3)]
    [InlineData("C.Pick(1)", 1)]
    [InlineData("C():Note('x')", 0)]
    [InlineData("C():Note(1)", 1)]
    public void A_call_gives_lua_exactly_the_values_csharp_returns(string call, long count) =>
        Assert.Equal(count, Run($"return select('#', {call})")[0]);

    [Fact]
    public void Params_arrays_take_the_remaining_arguments_or_one_table()
    {
        Assert.Equal(new object?[] { 6L, 0L, 9L }, Run("local c = C() return c:Sum(1, 2, 3), c:Sum(), c:Sum({4, 5})"));
    }

    [Fact]
    public void Extension_methods_are_methods_of_the_extended_type_and_statics_of_their_class()
    {
        var r = Run("""
            local E = CS.LuaKit.TestTypes.CalculatorExtensions
            local c = C(4)
            return c:Doubled(), E.Doubled(c), E.Tripled(c), pcall(function() return c:Tripled() end)
            """);
        Assert.Equal(8L, r[0]);
        Assert.Equal(8L, r[1]);
        Assert.Equal(12L, r[2]);
        Assert.Equal(false, r[3]);
        Assert.Contains("LuaKit.TestTypes.Calculator has no member 'Tripled'", (string)r[4]!);
    }

    [Theory]
    [InlineData("C.Add(1, 'x')", "test:2: LuaKit.TestTypes.Calculator.Add: bad argument #2 'b' (a number expected, got string)")]
    [InlineData("C():AddTo('x')", "test:2: LuaKit.TestTypes.Calculator.AddTo: bad argument #1 'v' (an integer expected, got string)")]
    [InlineData("C():AddTo(1.5)", "test:2: LuaKit.TestTypes.Calculator.AddTo: bad argument #1 'v' (an integer expected, got number)")]
    [InlineData("C().AddTo(3)", "test:2: LuaKit.TestTypes.Calculator.AddTo: the receiver must be a LuaKit.TestTypes.Calculator, got integer (call methods with ':')")]
    [InlineData("C.Add(1)", "test:2: LuaKit.TestTypes.Calculator.Add: 2 arguments expected, got 1")]
    [InlineData("C.Pick({})", "test:2: LuaKit.TestTypes.Calculator.Pick: no overload takes (table)")]
    [InlineData("C():Fail()", "test:2: LuaKit.TestTypes.Calculator.Fail: System.InvalidOperationException: bad state")]
    [InlineData("return C().Broken", "test:2: LuaKit.TestTypes.Calculator.Broken: System.InvalidOperationException: no value")]
    [InlineData("C():Split(1)", "test:2: LuaKit.TestTypes.Calculator.Split: bad argument #1 'text' (a string expected, got integer)")]
    [InlineData("C():TryParse(true)", "test:2: LuaKit.TestTypes.Calculator.TryParse: bad argument #1 'text' (a string expected, got boolean)")]
    [InlineData("C():Note({})", "test:2: LuaKit.TestTypes.Calculator.Note: no overload takes (table)")]
    [InlineData("C():Changed('*', print)", "test:2: LuaKit.TestTypes.Calculator.Changed: bad argument #1 'op' ('+' or '-' expected, got string)")]
    // A nil that the called member refuses for one of its own parameters is told in Lua's words.
    [InlineData("C():NameOf(nil)", "test:2: LuaKit.TestTypes.Calculator.NameOf: bad argument #1 'type' (the type given is nil: a misspelt CS. name gives nil)")]
    [InlineData("C.Difference(C(), nil)", "test:2: LuaKit.TestTypes.Calculator.Difference: bad argument #2 'b' (LuaKit.TestTypes.Calculator expected, got nil)")]
    [InlineData("C():Relay(nil)", "test:2: LuaKit.TestTypes.Calculator.Relay: System.ArgumentNullException: Value cannot be null. (Parameter 'type')")]
    [InlineData("return C().Nope", "test:2: LuaKit.TestTypes.Calculator has no member 'Nope'")]
    [InlineData("C().Fixed = 1", "test:2: LuaKit.TestTypes.Calculator.Fixed is read-only")]
    [InlineData("C().Nope = 1", "test:2: LuaKit.TestTypes.Calculator has no member 'Nope' to set")]
    [InlineData("C().Total = 'x'", "test:2: LuaKit.TestTypes.Calculator.Total: bad argument #1 'value' (an integer expected, got string)")]
    // A tail call leaves no frame of the caller: the nearest Lua line above is named. Called from C, as a C function.
    [InlineData("local function make() return C.Pick({}) end\nmake()", "test:3: LuaKit.TestTypes.Calculator.Pick: no overload takes (table)")]
    [InlineData("local ok, e = pcall(C.Pick, {})\nerror(e, 0)", "LuaKit.TestTypes.Calculator.Pick: no overload takes (table)")]
    [InlineData("local ok, e = pcall(function() return C.Pick({}) end)\nerror(e, 0)", "test:2: LuaKit.TestTypes.Calculator.Pick: no overload takes (table)")]
    [InlineData("local function make() return C({}) end\nmake()", "test:3: LuaKit.TestTypes.Calculator: no overload takes (table)")]
    [InlineData("local t = {C(), C()}\ntable.sort(t, function(a, b) return a.Nope end)", "test:3: LuaKit.TestTypes.Calculator has no member 'Nope'")]
    public void Errors_name_the_member_and_the_argument_at_the_callers_line(string lua, string expected) =>
        Assert.Equal(expected, Fails(lua));

    [Fact]
    public void A_csharp_exception_is_catchable_in_lua_and_reaches_csharp_with_the_original()
    {
        Assert.Equal(false, Run("return pcall(function() C():Fail() end)")[0]);
        var e = Assert.Throws<LuaException>(() => Run("C():Fail()"));
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }

    [Fact]
    public void A_lua_error_through_a_csharp_call_keeps_its_lua_message_and_its_cause()
    {
        var e = Assert.Throws<LuaException>(() => Run("C.Through(function()\n  error('jammed')\nend)"));
        Assert.Equal("test:2: test:3: jammed", e.Message);
        Assert.Equal("test:3: jammed", e.Cause);
        Assert.IsType<LuaException>(e.InnerException);

        // A module that does not compile, required under a C# call: the compiler's line is the cause.
        _env.AddLoader((ref string name) => name == "broken" ? "local x = 1\nlocal local"u8.ToArray() : null);
        e = Assert.Throws<LuaException>(() => Run("C.Through(function() return require('broken') end)"));
        Assert.Contains("error loading module 'broken'", e.Message);
        Assert.Equal("broken:2: <name> expected near 'local'", e.Cause);
        Assert.True(Run("return C():NameOf(C) == 'Calculator'")[0] is true);
    }

    [Fact]
    public void The_same_object_is_always_the_same_userdata()
    {
        var calc = new Calculator();
        _env.Global["calc"] = calc;
        var r = Run("local t = {} t[calc] = 1 return calc == calc.Self, rawequal(calc, calc.Self), t[calc.Self], calc == C()");
        Assert.Equal(new object?[] { true, true, 1L, false }, r);
        Assert.Same(calc, _env.Global["calc"]);
    }

    [Fact]
    public void A_destroyed_engine_object_stays_a_userdata_that_the_null_test_sees_as_destroyed()
    {
        var token = new Token("t");
        _env.Global["token"] = token;
        EngineCore.Object.DestroyImmediate(token);
        var r = _env.DoString("return type(token), CS.EngineCore.Object.IsAlive(token), token.Name, token.IsDestroyed");
        Assert.Equal(new object?[] { "userdata", false, "t", true }, r);
    }

    [Fact]
    public void Excluded_classes_are_not_reachable_and_show_only_bound_base_members()
    {
        var r = Run("local h = C.MakeHidden() h.Total = 2 return CS.LuaKit.TestTypes.Hidden, h.Total, pcall(function() return h.Secret end)");
        Assert.Null(r[0]);
        Assert.Equal(2L, r[1]);
        Assert.Equal(false, r[2]);
    }

    [Fact]
    public void Events_take_lua_functions_with_plus_and_minus()
    {
        var r = Run("""
            local c = C()
            local seen = {}
            local function on(v) seen[#seen + 1] = v end
            c:Changed('+', on)
            c:Raise(1)
            local count = c.HandlerCount
            c:Changed('-', on)
            c:Raise(2)
            return #seen, seen[1], count, c.HandlerCount, pcall(function() c:Changed('*', on) end)
            """);
        Assert.Equal(new object?[] { 1L, 1L, 1L, 0L, false }, r[..5]);
    }

    [Fact]
    public void Lua_functions_become_delegates_and_lua_function_parameters()
    {
        Assert.Equal("n=21", Run("return C():Apply(function(n) return 'n=' .. n end)")[0]);
        var fn = (LuaFunction)_env.DoString("return function(a, b) return a * b end")[0]!;
        var mul = fn.ToDelegate<Func<int, int, int>>();
        Assert.Equal(42, mul(6, 7));
        Assert.Same(mul, fn.ToDelegate<Func<int, int, int>>());
    }

    [Fact]
    public void Lists_dictionaries_and_arrays_index_count_and_iterate()
    {
        var r = Run("""
            local c = C()
            local keys = ''
            for k, v in pairs(c.Scores) do keys = keys .. k .. '=' .. v end
            local items = ''
            for i, v in pairs(c.Names) do items = items .. i .. v end
            c.Names:Add('z')
            return c.Names.Count, c.Names[0], c.Numbers.Length, c.Numbers[2], c.Scores['x'], keys, items, c.Names[2], c:CountItems({'p', 'q'})
            """);
        Assert.Equal(new object?[] { 3L, "a", 3L, 3L, 1L, "x=1", "0a1b", "z", 2L }, r);
    }

    // Unbound collection types go through the reflection path: managed setters and index setters behind __newindex.
    [Fact]
    public void Collections_are_written_through_properties_and_indices()
    {
        var r = Run("""
            local c = C()
            c.Names[0] = 'q'
            c.Numbers[1] = 9
            c.Names.Capacity = 10
            local ok, e = pcall(function() c.Numbers[1] = 'x' end)
            return c.Names[0], c.Numbers[1], c.Names.Capacity, ok, e
            """);
        Assert.Equal(new object?[] { "q", 9L, 10L, false }, r[..4]);
        Assert.StartsWith("test:6: ", (string)r[4]!);
    }

    [Fact]
    public void Enums_compare_convert_to_numbers_and_from_numbers_and_names()
    {
        var r = Run("""
            local M = CS.LuaKit.TestTypes.Mode
            local c = C()
            local was = c.Mode == M.Soft
            c.Mode = 2
            local hard = c.Mode == M.Hard
            c.Mode = 'Soft'
            return was, hard, c.Mode == M.Soft, M.Soft < M.Hard, M.Hard.Value, tostring(M.Hard), M(2) == M.Hard, rawequal(M.Soft, c.Mode)
            """);
        Assert.Equal(new object?[] { true, true, true, true, 2L, "Hard", true, true }, r);
    }

    [Fact]
    public void Value_types_are_copied_in_and_out_with_fields_and_operators()
    {
        var r = Run("""
            local P = CS.LuaKit.TestTypes.Point
            local a = P(1, 2)
            local b = a
            local c = a + P(2, 2)
            a:Scale(10)
            local d = -(c * 2)
            return a.X, b.X, c.X, c.Y, d.X, P(1, 2) == P(1, 2), P(1, 2) == P(2, 1), c.LengthSquared, C():Describe(P(3, 4))
            """);
        // a and b are one userdata: Lua values of a value type are shared like any value; C# gets a copy.
        Assert.Equal(new object?[] { 10.0, 10.0, 3.0, 4.0, -6.0, true, false, 25.0, "3,4" }, r);
        Assert.Equal(new Point(3, 4), _env.DoString("return CS.LuaKit.TestTypes.Point(3, 4)")[0]);
    }

    [Fact]
    public void Numbers_strings_bytes_and_nil_cross_both_ways()
    {
        var r = Run("""
            local c = C()
            return c:Wide(math.maxinteger) == math.maxinteger, c:Reverse('ab\0c'), c:Track('n', nil), c:Echo(c) == c
            """);
        Assert.Equal(new object?[] { true, "c\0ba", "n|nil|2|False", true }, r);
    }

    [Fact]
    public void Types_can_be_passed_where_csharp_wants_a_type_and_unknown_names_are_nil()
    {
        var r = _env.DoString("return CS.NoSuchNamespace, CS.LuaKit.TestTypes.Nope, tostring(CS.LuaKit.TestTypes.Calculator)");
        Assert.Equal(new object?[] { null, null, "type: LuaKit.TestTypes.Calculator" }, r);
    }
}
