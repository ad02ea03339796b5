using AppKit;
using EngineCore;
using Orvex.Framework;
using Orvex.Quz305.Generated;
using Orvex.Tests.Launcher.Support;
using UiKit;

namespace Orvex.Tests.Launcher;

public class LauncherStartTests
{
    [Fact]
    public void Without_network_the_error_page_stays_through_retries_until_the_network_is_back()
    {
        using var scene = new LauncherTestScene(network: NetworkReachability.NotReachable);
        scene.Start();

        Assert.Equal("error", scene.Page);
        var message = scene.Part<GTextField>("message_box.text_info");
        Assert.Equal(FrameworkEnvironment.GetLocalizationText("no_internet_connection"), message.Text);
        var retry = scene.Part<GButton>("message_box.btn_ok");
        Assert.Equal("Retry", retry.Title);

        scene.Click(retry);
        Assert.Equal("error", scene.Page);

        Application.SetNetworkOverride(NetworkReachability.ReachableViaCarrierDataNetwork);
        scene.Click(retry);
        Assert.Equal("bg", scene.Page);
        Assert.False(scene.Launcher.fromDev);
    }

    [Theory]
    [InlineData(LauncherTestScene.Properties, false, "bg", false)]
    [InlineData(LauncherTestScene.Properties, true, "dev", true)]
    [InlineData("application.local.root = http://127.0.0.1:9\n", false, "dev", true)]
    public void The_environment_check_leads_testers_and_unconfigured_installs_to_the_developer_page(
        string properties, bool tester, string page, bool fromDev)
    {
        using var scene = new LauncherTestScene(properties);
        LauncherTestScene.Prefs.SetBool("tester", tester);
        scene.Start();

        Assert.Equal(page, scene.Page);
        Assert.Equal(fromDev, scene.Launcher.fromDev);
        Assert.Equal(tester, FrameworkEnvironment.Tester);
        Assert.Equal(tester ? AppKit.LogLevel.Debug : AppKit.LogLevel.Warning, LogManager.DefaultLevel);
    }

    [Fact]
    public void The_start_builds_the_loading_screen()
    {
        using var scene = new LauncherTestScene(network: NetworkReachability.NotReachable);
        FrameworkEnvironment.DebugCode = "left over";
        var oldContext = ApplicationContext.Current;
        scene.Start();
        var launcher = scene.Launcher;

        Assert.True(FrameworkEnvironment.Initialized);
        Assert.Null(FrameworkEnvironment.DebugCode);
        Assert.NotSame(oldContext, ApplicationContext.Current);
        Assert.Equal("", FrameworkEnvironment.Environment.DeeplinkURL);
        Assert.NotNull(launcher.objBg);
        Assert.Same(launcher.objBg, launcher.load3D!.Content!.Data);
        Assert.Equal("idle", launcher.load3D.Animation);
        Assert.True(launcher.load3D.Loop);
        Assert.NotNull(launcher.load3D.Material);
        Assert.Equal((0, 100, 0), (launcher.loadingProgress!.Min, launcher.loadingProgress.Max, launcher.loadingProgress.Value));
        Assert.Equal("", launcher.topTipShower!.Text);
        Assert.Equal("", launcher.bottomTipShower!.Text);
        Assert.Equal(1920, scene.View.Width);
        Assert.Equal(1080, scene.View.Height);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("2.1.0")]
    public void The_version_text_shows_the_recorded_content_version_when_there_is_one(string? recorded)
    {
        using var scene = new LauncherTestScene();
        if (recorded is not null) LauncherTestScene.Prefs.SetString("curr_version", recorded);
        scene.Start();

        var expected = string.IsNullOrEmpty(recorded)
            ? "Ver." + FrameworkEnvironment.Environment.GameVersion
            : $"Ver.{AppBundleInfo.bundleVersion}-{recorded}({FrameworkEnvironment.ClientMark})";
        Assert.Equal(expected, scene.Part<GTextField>("text_version").Text);
    }

    [Theory]
    [InlineData(4200, 1000, 2f)]
    [InlineData(2100, 3000, 3f)]
    [InlineData(1920, 1080, 1.08f)]
    public void The_background_animation_scales_to_cover_its_rectangle(float width, float height, float scale)
    {
        using var scene = new LauncherTestScene();
        scene.Start();
        scene.Launcher.rectBg!.SetSize(width, height);

        scene.Launcher.fixUI();

        Assert.Equal(scale, scene.Launcher.load3D!.ScaleX, 3);
        Assert.Equal(scale, scene.Launcher.load3D.ScaleY, 3);
    }

    [Fact]
    public void A_second_launcher_while_the_framework_runs_only_runs_its_creation_step()
    {
        using var scene = new LauncherTestScene(network: NetworkReachability.NotReachable);
        scene.Start();
        scene.Launcher.testCounter = 3;

        var second = new GameObject("Launcher2");
        var launcher = second.AddComponent<FrameworkLauncher>();
        scene.Frames(2);

        Assert.Null(launcher.loadingView);
        Assert.Equal(3, scene.Launcher.testCounter);
        Assert.Equal("error", scene.Page);
        Assert.DoesNotContain(scene.Test.LogLines(), l => l.Contains("Can't Find launcher UI", StringComparison.Ordinal));
    }

    [Fact]
    public void A_launcher_without_its_loading_screen_logs_it_and_does_not_fail()
    {
        using var scene = new LauncherTestScene();
        scene.Launcher.mainUI = null;
        scene.Start();
        scene.Frames(2);

        Assert.Null(scene.Launcher.loadingView);
        Assert.True(FrameworkEnvironment.Initialized);
        Assert.Contains(scene.Test.LogLines(), l => l.Contains("Can't Find launcher UI", StringComparison.Ordinal));
    }
}
