using AppKit.Tests.Support;
using EngineCore;
using LuaKit;

namespace AppKit.Tests.Binding;

public sealed class BindingTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private sealed class Label
    {
        public string? Text { get; set; }
        public int FontSize;
    }

    private sealed class Slider
    {
        public float Value { get; set; }
    }

    private sealed class User
    {
        public string Name { get; set; } = "";
        public int Level { get; set; }
    }

    private sealed class ViewModel
    {
        public User? User { get; set; }
        public double Volume { get; set; }
    }

    [Fact]
    public void One_way_bindings_follow_a_path_convert_values_and_show_changes_on_the_next_frame()
    {
        var ui = new GameObject("Panel");
        var context = BindingContext.For(ui);
        Assert.Same(context, BindingContext.For(ui));
        var name = new Label();
        var level = new Label();
        var set = new BindingSet(context);
        set.Bind(name).For("text").To("User.Name");
        set.Bind(level).For("Text").To("User.Level").WithConversion(v => $"Lv.{v}");
        set.Bind(level).For("FontSize").To("Volume");
        set.Build();
        var vm = new ViewModel { User = new User { Name = "Ana", Level = 3 }, Volume = 20.0 };

        context.DataContext = vm;
        Assert.Equal("Ana", name.Text);
        Assert.Equal("Lv.3", level.Text);
        Assert.Equal(20, level.FontSize);

        vm.User.Name = "Bea";
        vm.User = new User { Name = "Cid", Level = 9 };
        Assert.Equal("Ana", name.Text);
        _engine.Engine.RunFrames(1);
        Assert.Equal("Cid", name.Text);
        Assert.Equal("Lv.9", level.Text);

        // A path that no longer resolves leaves the target as it was.
        vm.User = null;
        _engine.Engine.RunFrames(1);
        Assert.Equal("Cid", name.Text);
    }

    [Fact]
    public void Two_way_bindings_write_target_changes_back_and_the_source_wins_a_tie()
    {
        var ui = new GameObject("Settings");
        var slider = new Slider();
        var vm = new ViewModel { Volume = 0.5 };
        var set = new BindingSet(BindingContext.For(ui));
        set.Bind(slider).For("Value").To("Volume").TwoWay();
        set.Build();
        BindingContext.For(ui).DataContext = vm;
        Assert.Equal(0.5f, slider.Value);

        slider.Value = 0.75f;
        _engine.Engine.RunFrames(1);
        Assert.Equal(0.75, vm.Volume);

        vm.Volume = 0.1;
        slider.Value = 0.9f;
        _engine.Engine.RunFrames(1);
        Assert.Equal(0.1f, slider.Value);
        Assert.Equal(0.1, vm.Volume);
    }

    [Fact]
    public void The_lua_form_binds_lua_tables_and_functions()
    {
        using var lua = new LuaEnv();
        var vm = (LuaTable)lua.DoString("return { title = 'Hello', count = 2 }")[0]!;
        var view = lua.NewTable();
        var tenfold = (LuaFunction)lua.DoString("return function(vm) return vm.count * 10 end")[0]!;
        var ui = new GameObject("LuaPanel");
        var label = new Label();
        var set = new LuaBindingSet(ui);
        set.Bind(label).For("text").To("title");
        set.Bind(view).For("shown").ToExpression(dc => tenfold.Call(dc)[0]);
        set.Bind(label).For("FontSize").To("count").TwoWay();
        set.Build();

        BindingContext.For(ui).DataContext = vm;
        Assert.Equal("Hello", label.Text);
        Assert.Equal(20L, Convert.ToInt64(view["shown"]));
        Assert.Equal(2, label.FontSize);

        vm["title"] = "Changed in Lua";
        label.FontSize = 5;
        _engine.Engine.RunFrames(1);
        Assert.Equal("Changed in Lua", label.Text);
        Assert.Equal(5L, Convert.ToInt64(vm["count"]));
        _engine.Engine.RunFrames(1);
        Assert.Equal(50L, Convert.ToInt64(view["shown"]));
    }

    [Fact]
    public void Dictionaries_serve_as_data_contexts()
    {
        var ui = new GameObject("Dict");
        var label = new Label();
        var set = new BindingSet(BindingContext.For(ui));
        set.Bind(label).For("Text").To("player.name");
        set.Build();

        BindingContext.For(ui).DataContext = new Dictionary<string, object?> { ["player"] = new Dictionary<string, object?> { ["name"] = "Dee" } };

        Assert.Equal("Dee", label.Text);
    }

    [Fact]
    public void A_wrong_binding_fails_at_build_and_adds_nothing()
    {
        var ui = new GameObject("Broken");
        var context = BindingContext.For(ui);
        var set = new BindingSet(context);
        set.Bind(new Label()).For("Text").To("User.Name");
        set.Bind(new Label()).For("Colour").To("User.Name");

        var ex = Assert.Throws<ArgumentException>(set.Build);
        Assert.Contains("Label has no member 'Colour'", ex.Message);
        Assert.Equal(0, context.Count);

        var twoWayExpression = new BindingSet(context);
        twoWayExpression.Bind(new Label()).For("Text").ToExpression(_ => "x").TwoWay();
        Assert.Throws<InvalidOperationException>(twoWayExpression.Build);
        var noSource = new BindingSet(context);
        noSource.Bind(new Label()).For("Text");
        Assert.Throws<InvalidOperationException>(noSource.Build);
    }

    [Fact]
    public void Destroying_the_object_ends_its_context_and_a_failing_binding_is_logged_once()
    {
        var ui = new GameObject("Doomed");
        var context = BindingContext.For(ui);
        var label = new Label();
        var calls = 0;
        var set = new BindingSet(context);
        set.Bind(label).For("Text").ToExpression(_ =>
        {
            calls++;
            throw new InvalidOperationException("script error");
        });
        set.Build();
        _engine.Engine.RunFrames(3);

        Assert.Equal(4, calls);
        Assert.Single(_engine.LogLines(), l => l.Contains("Binding Label.Text <- (expression) on Doomed failed: script error", StringComparison.Ordinal));

        EngineCore.Object.Destroy(ui);
        _engine.Engine.RunFrames(2);
        Assert.True(context.IsDisposed);
        Assert.Equal(5, calls);
    }
}
