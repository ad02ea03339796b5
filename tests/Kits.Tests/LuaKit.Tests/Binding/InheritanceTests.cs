using LuaKit;
using LuaKit.TestTypes;

namespace LuaKit.Tests.Binding;

/// <summary>Members that bound types inherit: through generic bases (which have no binding of their own) and bound
/// bases, with C#'s overload choice across the base chain and its hiding rules.</summary>
public sealed class InheritanceTests : IDisposable
{
    private readonly LuaEnv _env = new();
    private readonly Inventory _inventory = new();
    private readonly Square _square = new();

    public InheritanceTests()
    {
        _env.Global["inv"] = _inventory;
        _env.Global["sq"] = _square;
    }

    public void Dispose() => _env.Dispose();

    private object? Eval(string expression) => _env.DoString("local T = CS.LuaKit.TestTypes\nreturn " + expression, "test")[0];

    public static TheoryData<string, string> SameChoiceAsCSharp() => new()
    {
        // An overload of the derived class that cannot take the argument leaves the base's.
        { "inv:Kind(1)", new Inventory().Kind(1) },
        { "inv:Kind('x')", new Inventory().Kind("x") },
        // An applicable overload of a more derived class wins over a closer match in a base.
        { "inv:Take(1)", new Inventory().Take(1) },
        { "inv:Hit(1)", new Inventory().Hit(1) },
        { "inv:Hit(1.5)", new Inventory().Hit(1.5) },
        { "sq:Hit(1)", new Square().Hit(1) },
        { "sq:Hit('a')", new Square().Hit("a") },
        // An override replaces its base method.
        { "inv:Describe()", new Inventory().Describe() },
        { "sq:Area()", new Square().Area() },
        { "inv:Area()", new Inventory().Area() },
        { "inv:Label()", new Inventory().Label() },
        // Statics of bases through the derived type.
        { "T.Square.Make(1)", Square.Make(1) },
        { "T.Square.Make('a')", Square.Make("a") },
        { "T.Inventory.Make(1)", Inventory.Make(1) },
        // A member hides the base members of its name, methods included.
        { "sq.Label", new Square().Label },
        { "inv.Name", new Inventory().Name },
    };

    [Theory]
    [MemberData(nameof(SameChoiceAsCSharp))]
    public void Lua_reaches_the_member_that_csharp_would(string lua, string expected) => Assert.Equal(expected, Eval(lua));

    [Fact]
    public void Objects_of_a_type_prepared_ahead_reach_the_same_members_as_before()
    {
        const string probe = "return sq:Hit(1), sq:Hit('a'), sq:Area(), sq.Label, inv:Describe(), inv.Name";
        var expected = _env.DoString(probe, "probe");
        using var prepared = new LuaEnv();
        prepared.PrepareType(typeof(Square));
        prepared.PrepareType(typeof(Inventory));
        prepared.Global["sq"] = new Square();
        prepared.Global["inv"] = new Inventory();

        Assert.Equal(expected, prepared.DoString(probe, "probe"));
    }

    [Fact]
    public void Members_of_a_generic_base_are_bound_on_the_derived_type()
    {
        var r = _env.DoString("""
            local I = CS.LuaKit.TestTypes.Inventory
            local seen
            local one = I.Instance
            one:Added('+', function(item) seen = item end)
            one:addItem('apple')
            I.Opened = 3
            return one == I.Instance, one.Items.Count, one.Items[0], one[0], seen, I.Opened
            """, "test");
        Assert.Equal(new object?[] { true, 1L, "apple", "apple", "apple", 3L }, r);
        Assert.Equal(new object[] { "apple" }, Inventory.Instance.Items);
        Assert.Equal(3, Inventory.Opened);
    }

    [Fact]
    public void Static_properties_of_a_bound_base_are_read_and_written_through_the_derived_type()
    {
        _env.DoString("CS.LuaKit.TestTypes.Square.Made = 4", "test");
        Assert.Equal(4, Shape.Made);
        Assert.Equal(4L, Eval("T.Square.Made"));
    }

    [Theory]
    [InlineData("inv.Name = 'x'", "test:2: LuaKit.TestTypes.Inventory.Name is read-only")]
    [InlineData("sq:Label()", "test:2: attempt to call a string value (method 'Label')")]
    [InlineData("inv:Kind({})", "test:2: LuaKit.TestTypes.Inventory.Kind: no overload takes (table)")]
    public void Hidden_members_stay_hidden(string lua, string expected) =>
        Assert.Equal(expected, Assert.Throws<LuaException>(() => _env.DoString("local T = CS.LuaKit.TestTypes\n" + lua, "test")).Message);

    [Fact]
    public void The_api_description_lists_inherited_members_under_the_derived_type()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(LuaKit.Generated.LuaBindingRegistration.ApiJson);
        var inventory = doc.RootElement.GetProperty("types").EnumerateArray().Single(t => t.GetProperty("name").GetString() == "LuaKit.TestTypes.Inventory");
        Assert.Equal("LuaKit.TestTypes.Shape", inventory.GetProperty("base").GetString());
        var methods = inventory.GetProperty("methods").EnumerateArray().Select(m => m.GetString()).ToList();
        Assert.Contains("addItem(object item) -> void", methods);
        Assert.Contains("Hit(int x) -> string", methods);
        Assert.Contains("Instance: LuaKit.TestTypes.Inventory {get}", inventory.GetProperty("staticFields").EnumerateArray().Select(m => m.GetString()));
        Assert.Contains("Name: string {get}", inventory.GetProperty("fields").EnumerateArray().Select(m => m.GetString()));
    }
}
