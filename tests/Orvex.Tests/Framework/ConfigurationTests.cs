using AppKit;
using EngineCore;
using Orvex.Framework;
using Orvex.Framework.Commmon;
using Orvex.Tests.Support;

namespace Orvex.Tests.Framework;

public sealed class ConfigurationTests
{
    private static TestEngine EngineWith(string properties, string android)
    {
        var t = new TestEngine(writeConfiguration: false);
        t.WriteResource("application.properties", properties);
        t.WriteResource("application.android.properties", android);
        return t;
    }

    [Fact]
    public void The_platform_layer_overrides_the_base_and_a_run_time_write_overrides_both()
    {
        using var t = EngineWith("shared = base\nonly.base = b\n", "shared = android\n");
        var config = FrameworkEnvironment.Config;
        Assert.Equal("android", config.GetString("shared"));
        Assert.Equal("b", config.GetString("only.base"));
        Assert.Null(config.GetString("nowhere"));

        config.SetProperty("shared", "runtime");
        Assert.Equal("runtime", FrameworkEnvironment.Config.GetString("shared"));
        Assert.Same(config, FrameworkEnvironment.Config);
    }

    [Fact]
    public void Setting_Env_switches_EnvConfig_at_once_and_earlier_views_keep_no_values()
    {
        using var t = EngineWith(
            "application.env = dev\napplication.dev.root = http://127.0.0.1:1\napplication.qa.root = http://127.0.0.1:2\n", "");
        Assert.Equal("dev", FrameworkEnvironment.Env);
        var before = FrameworkEnvironment.EnvConfig;
        Assert.Equal("http://127.0.0.1:1", before.GetString("root"));

        FrameworkEnvironment.Env = "qa";
        Assert.Equal("http://127.0.0.1:2", FrameworkEnvironment.EnvConfig.GetString("root"));
        Assert.Equal("qa", FrameworkEnvironment.Config.GetString("application.env"));
        // The earlier view was made under "dev" and still reads through to the configuration.
        Assert.Equal("http://127.0.0.1:1", before.GetString("root"));

        FrameworkEnvironment.EnvConfig.SetProperty("root1", "http://127.0.0.1:3");
        Assert.Equal("http://127.0.0.1:3", FrameworkEnvironment.Config.GetString("application.qa.root1"));
    }

    [Theory]
    [InlineData("key=")]
    [InlineData("=value")]
    [InlineData("no separator")]
    [InlineData("a = 1\na = 2")]
    public void A_malformed_base_resource_fails_and_leaves_only_the_run_time_layer(string properties)
    {
        using var t = EngineWith(properties, "android = yes\n");
        var error = Assert.Throws<TextFormatException>(() => FrameworkEnvironment.Config);
        Assert.Contains("application.properties", error.Message, StringComparison.Ordinal);

        var config = FrameworkEnvironment.Config;
        Assert.Single(config.Layers);
        Assert.Null(config.GetString("android"));
    }

    [Fact]
    public void A_missing_platform_resource_fails_after_the_base_layer_was_added()
    {
        using var t = new TestEngine(writeConfiguration: false);
        t.WriteResource("application.properties", "base = yes\n");
        Assert.Throws<FileNotFoundException>(() => FrameworkEnvironment.Config);
        Assert.Equal("yes", FrameworkEnvironment.Config.GetString("base"));
        Assert.Equal(2, FrameworkEnvironment.Config.Layers.Count);
    }

    [Fact]
    public void Comments_are_skipped_and_a_value_keeps_its_further_equals_signs()
    {
        using var t = EngineWith("# commented = 1\n// also = 2\n  url = http://127.0.0.1/?a=1&b=2  \n", "");
        var config = FrameworkEnvironment.Config;
        Assert.Equal("http://127.0.0.1/?a=1&b=2", config.GetString("url"));
        Assert.False(config.ContainsKey("# commented"));
        Assert.False(config.ContainsKey("// also"));
        Assert.Equal(["url"], config.GetKeys());
    }

    [Theory]
    [InlineData("application.e.root = r0\napplication.e.root2 = r2\n", "", new[] { "r0", "r2" })]
    [InlineData("application.e.root = r0\napplication.e.root1 = r1\napplication.e.root2 = r2\napplication.e.root3 = r3\n", null, new[] { "r0", "r1", "r2", "r3" })]
    [InlineData("application.e.root3 = r3\n", null, new[] { null, "r3" })]
    public void Roots_refill_takes_root_always_and_the_further_roots_only_when_set(string properties, string? runtimeRoot1, string?[] expected)
    {
        using var t = EngineWith("application.env = e\n" + properties, "");
        // The text format cannot hold an empty value, so an empty root comes from the run-time layer.
        if (runtimeRoot1 is not null) FrameworkEnvironment.EnvConfig.SetProperty("root1", runtimeRoot1);
        var environment = FrameworkEnvironment.Environment;
        environment.Roots.Add("left from before");
        environment.RefillRoots();
        Assert.Equal(expected, environment.Roots);
    }

    [Fact]
    public void Without_an_environment_name_EnvConfig_reads_under_the_bare_prefix()
    {
        using var t = EngineWith("application..root = double-dot\n", "");
        Assert.Null(FrameworkEnvironment.Env);
        Assert.Equal("double-dot", FrameworkEnvironment.EnvConfig.GetString("root"));
        var environment = FrameworkEnvironment.Environment;
        environment.RefillRoots();
        Assert.Equal(["double-dot"], environment.Roots);
    }

    [Fact]
    public void The_host_object_carries_the_overlay_survives_scene_loads_and_is_made_anew_after_destruction()
    {
        using var t = new TestEngine();
        var host = FrameworkEnvironment.Framework;
        var environment = FrameworkEnvironment.Environment;
        Assert.Equal("#Framework", host.Name);
        Assert.NotNull(host.GetComponent<ShowFPS>());
        Assert.True(host.SurvivesSceneLoads);
        Assert.Same(host, environment.GameObject);
        Assert.Same(environment, FrameworkEnvironment.Environment);
        Assert.Equal("", environment.DeeplinkURL);
        Assert.Empty(environment.Roots);
        Assert.Null(environment.RemoteVersionInfo);
        Assert.Throws<InvalidOperationException>(() => environment.getUpdates());

        EngineCore.Object.Destroy(host);
        t.Engine.RunFrames(1);
        var newHost = FrameworkEnvironment.Framework;
        Assert.NotSame(host, newHost);
        Assert.Equal("#Framework", newHost.Name);
        Assert.NotNull(newHost.GetComponent<ShowFPS>());
        Assert.NotSame(environment, FrameworkEnvironment.Environment);
        Assert.Same(newHost, FrameworkEnvironment.Environment.GameObject);
        Assert.Equal("android", FrameworkEnvironment.Platform);
    }

    [Fact]
    public void An_environment_component_already_on_the_host_is_taken_rather_than_a_second_added()
    {
        using var t = new TestEngine();
        var own = FrameworkEnvironment.Framework.AddComponent<FrameworkEnvironment>();
        Assert.Same(own, FrameworkEnvironment.Environment);
        Assert.Single(FrameworkEnvironment.Framework.GetComponents<FrameworkEnvironment>());
    }
}
