using AppKit.Tests.Support;

namespace AppKit.Tests.Configuration;

public sealed class CompositeConfigurationTests
{
    private static CompositeConfiguration Layered()
    {
        var config = new CompositeConfiguration();
        config.AddConfiguration(PropertiesConfiguration.Parse(
            "application.env = dev\napplication.dev.root = http://dev\napplication.prod.root = http://prod\nshared = base\nonly.base = 1", "application.properties"));
        config.AddConfiguration(PropertiesConfiguration.Parse(
            "shared = android\napplication.dev.root2 = http://dev2", "application.android.properties"));
        return config;
    }

    [Fact]
    public void The_layer_added_last_wins_over_earlier_ones_and_a_run_time_write_wins_over_all()
    {
        var config = Layered();

        Assert.Equal("android", config.GetString("shared"));
        Assert.Equal("1", config.GetString("only.base"));
        Assert.Null(config.GetString("missing"));
        Assert.False(config.ContainsKey("missing"));

        config.SetProperty("shared", "runtime");

        Assert.Equal("runtime", config.GetString("shared"));
        Assert.Equal("runtime", config.RuntimeLayer.GetString("shared"));
        Assert.Equal(3, config.Layers.Count);
    }

    [Fact]
    public void Adding_a_layer_twice_changes_nothing_and_keys_are_listed_once()
    {
        var config = new CompositeConfiguration();
        var layer = PropertiesConfiguration.Parse("a = 1\nb = 2", "x.properties");
        config.AddConfiguration(layer);
        config.AddConfiguration(layer);
        config.SetProperty("b", "3");

        Assert.Equal(2, config.Layers.Count);
        Assert.Equal(["b", "a"], config.GetKeys());
    }

    [Fact]
    public void A_subset_reads_through_without_caching_and_writes_into_the_run_time_layer()
    {
        var config = Layered();
        var dev = config.Subset("application." + config.GetString("application.env"));

        Assert.Equal("http://dev", dev.GetString("root"));
        Assert.Equal(["root", "root2"], dev.GetKeys().Order());

        // The environment changes at run time: a view under the new prefix sees the other roots at once.
        config.SetProperty("application.env", "prod");
        var prod = config.Subset("application." + config.GetString("application.env"));
        Assert.Equal("http://prod", prod.GetString("root"));
        Assert.False(prod.ContainsKey("root2"));

        // The older view holds no copies: a later write shows through it.
        config.SetProperty("application.dev.root", "http://dev-new");
        Assert.Equal("http://dev-new", dev.GetString("root"));

        prod.SetProperty("root1", "http://prod1");
        Assert.Equal("http://prod1", config.RuntimeLayer.GetString("application.prod.root1"));
        Assert.Equal("http://prod1", config.Subset("application").Subset("prod").GetString("root1"));
    }

    [Fact]
    public void Without_an_environment_name_the_view_reads_keys_with_two_dots()
    {
        var config = Layered();
        config.SetProperty("application..root", "odd");

        Assert.Equal("odd", config.Subset("application.").GetString("root"));
        Assert.Equal("x", new SubsetConfiguration(PropertiesConfiguration.Parse("k = x", "p"), "").GetString("k"));
    }

    [Fact]
    public void Typed_reads_parse_invariantly_and_a_bad_value_names_its_key()
    {
        var config = new CompositeConfiguration();
        config.SetProperty("i", " 42 ");
        config.SetProperty("l", "-9000000000");
        config.SetProperty("f", "1.5");
        config.SetProperty("b", "TRUE");
        config.SetProperty("z", "0");
        config.SetProperty("bad", "twelve");

        Assert.Equal(42, config.GetInt("i"));
        Assert.Equal(-9_000_000_000L, config.GetLong("l"));
        Assert.Equal(1.5f, config.GetFloat("f"));
        Assert.Equal(1.5, config.GetDouble("f"));
        Assert.True(config.GetBool("b"));
        Assert.False(config.GetBool("z", true));
        Assert.Equal(7, config.GetInt("absent", 7));
        Assert.Equal("d", config.GetString("absent", "d"));
        var ex = Assert.Throws<FormatException>(() => config.GetInt("bad"));
        Assert.Contains("'bad'", ex.Message);
        Assert.Throws<FormatException>(() => config.GetBool("bad"));
    }

    [Fact]
    public void Resources_load_through_the_engine_and_a_missing_one_is_named()
    {
        using var engine = new TestEngine();
        engine.WriteResource("application.properties", "application.env = local\n");

        var config = PropertiesConfiguration.LoadResource("application.properties");

        Assert.Equal("local", config.GetString("application.env"));
        var ex = Assert.Throws<FileNotFoundException>(() => PropertiesConfiguration.LoadResource("application.android.properties"));
        Assert.Contains("application.android.properties", ex.Message);
    }
}
