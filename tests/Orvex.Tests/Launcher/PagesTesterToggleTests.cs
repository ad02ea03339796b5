using EngineCore;
using Orvex.Framework;
using Orvex.Tests.Launcher.Support;
using UiKit;

namespace Orvex.Tests.Launcher;

public class PagesTesterToggleTests
{
    private static readonly int[] Sequence = [1, 2, 4, 3, 1, 2, 4, 3, 1, 2];

    [Fact]
    public void The_sequence_on_the_error_page_flips_and_stores_tester_mode_and_the_retry_then_shows_the_developer_page()
    {
        using var scene = new LauncherTestScene(network: NetworkReachability.NotReachable);
        scene.Start();
        Assert.Equal("error", scene.Page);

        scene.Tap(Sequence);
        Assert.True(FrameworkEnvironment.Tester);
        Assert.True(LauncherTestScene.Prefs.GetBool("tester"));
        Assert.Equal(0, scene.Launcher.testCounter);

        scene.Tap(Sequence);
        Assert.False(FrameworkEnvironment.Tester);
        Assert.False(LauncherTestScene.Prefs.GetBool("tester", true));

        scene.Tap(Sequence);
        Application.SetNetworkOverride(NetworkReachability.ReachableViaLocalAreaNetwork);
        scene.Click(scene.Part<GButton>("message_box.btn_ok"));
        Assert.Equal("dev", scene.Page);
    }

    [Theory]
    [InlineData(new[] { 1, 2, 4 }, 3)]
    [InlineData(new[] { 1, 2, 4, 2 }, 0)]
    [InlineData(new[] { 1, 2, 4, 1 }, 1)]
    [InlineData(new[] { 3, 3, 1 }, 1)]
    [InlineData(new[] { 1, 2, 4, 3, 1, 2, 4, 3, 1, 4 }, 0)]
    public void A_wrong_tap_starts_the_sequence_again(int[] taps, int counter)
    {
        using var scene = new LauncherTestScene(network: NetworkReachability.NotReachable);
        scene.Start();

        foreach (var tap in taps) scene.Launcher.TesterTap(tap);

        Assert.Equal(counter, scene.Launcher.testCounter);
        Assert.False(FrameworkEnvironment.Tester);
    }

    [Fact]
    public void On_the_language_page_the_sequence_shows_and_hides_the_tester_mark()
    {
        using var scene = new LauncherTestScene(network: NetworkReachability.NotReachable);
        scene.Start();
        scene.Launcher.showLanaguageUI();
        var mark = scene.Part<GTextField>("select_langauge.text_tester");
        Assert.False(mark.Visible);

        scene.Tap(Sequence);
        Assert.True(mark.Visible);

        scene.Tap(Sequence);
        Assert.False(mark.Visible);
    }

    [Fact]
    public void Taps_on_the_developer_page_do_nothing()
    {
        using var scene = new LauncherTestScene();
        LauncherTestScene.Prefs.SetBool("tester", true);
        scene.Start();
        Assert.Equal("dev", scene.Page);

        scene.Tap(Sequence);

        Assert.True(FrameworkEnvironment.Tester);
        Assert.Equal(0, scene.Launcher.testCounter);
    }
}
