using EngineCore;
using Orvex.Framework;
using Orvex.Tests.Launcher.Support;
using UiKit;

namespace Orvex.Tests.Launcher;

public class UpdateUiPromptTests
{
    private const string Soft = "New version is available, upgrade data estimate at [color=#ff3c00]3.50KB[/color]";

    /// <summary>A started launcher on its error page (so no version check runs) with the prompt still hidden.</summary>
    private static LauncherTestScene PromptScene()
    {
        var scene = new LauncherTestScene(network: NetworkReachability.NotReachable);
        LauncherTestScene.Prefs.SetBool("tester", true);
        scene.Start();
        Assert.False(scene.Prompt.GameObject.ActiveSelf);
        return scene;
    }

    private static GButton Button(LauncherTestScene scene, string name) =>
        scene.Prompt.updateView!.GetChild<GButton>(name) ?? throw new InvalidOperationException("No " + name);

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, Soft + "\n(wifi network has been detected)")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork,
        Soft + "\n(wifi network has not been detected, the game will be upgraded via 4G/5G newtork)")]
    [InlineData(NetworkReachability.NotReachable, Soft)]
    public void The_soft_prompt_shows_the_size_and_the_network_line(NetworkReachability network, string text)
    {
        using var scene = PromptScene();
        Application.SetNetworkOverride(network);

        scene.Prompt.ShowUpdateUI(UpdateType.SOFT, _ => { }, "3.50KB");
        scene.Frames(1);

        var prompt = scene.Prompt;
        Assert.True(prompt.updateView!.IsShown);
        Assert.Equal("soft", prompt.controller!.SelectedPage);
        Assert.Equal(text, prompt.textInfo!.Text);
        Assert.Equal(("Update", "Cancel", "Go to"), (Button(scene, "btn_confirm").Title, Button(scene, "btn_cancel").Title, Button(scene, "btn_ok").Title));
        Assert.Equal((0f, 0f, 1920f, 1080f), (prompt.updateView.X, prompt.updateView.Y, prompt.updateView.Width, prompt.updateView.Height));
    }

    [Fact]
    public void The_hard_prompt_tells_the_player_to_update_the_app()
    {
        using var scene = PromptScene();

        scene.Prompt.ShowUpdateUI(UpdateType.HARD, _ => { }, "1");

        Assert.Equal("hard", scene.Prompt.controller!.SelectedPage);
        Assert.Equal("The game need to be upgraded to the newest version to continue.", scene.Prompt.textInfo!.Text);
    }

    [Theory]
    [InlineData(UpdateType.SOFT, "btn_confirm", UpdateClickType.UPDATE)]
    [InlineData(UpdateType.SOFT, "btn_cancel", UpdateClickType.CANCEL)]
    [InlineData(UpdateType.HARD, "btn_ok", UpdateClickType.GOTO)]
    public void A_click_hides_the_prompt_and_answers_the_latest_showing_once(UpdateType type, string button, UpdateClickType choice)
    {
        using var scene = PromptScene();
        var first = new List<UpdateClickType>();
        var second = new List<UpdateClickType>();
        scene.Prompt.ShowUpdateUI(type, first.Add, "1");
        var view = scene.Prompt.updateView;
        scene.Prompt.ShowUpdateUI(type, second.Add, "1");
        Assert.Same(view, scene.Prompt.updateView);

        // A real click over the loading screen: the prompt's panel must sort above it.
        scene.Click(Button(scene, button));
        scene.Click(Button(scene, button));

        Assert.Empty(first);
        Assert.Equal([choice], second);
        Assert.False(scene.Prompt.GameObject.ActiveSelf);
        Assert.False(view!.IsShown);
    }

    [Fact]
    public void A_click_without_a_callback_only_hides_the_prompt()
    {
        using var scene = PromptScene();
        scene.Prompt.ShowUpdateUI(UpdateType.SOFT, null, "2.00MB");

        scene.Click(Button(scene, "btn_cancel"));

        Assert.False(scene.Prompt.GameObject.ActiveSelf);
        Assert.False(Application.IsQuitting);
    }

    [Fact]
    public void The_launcher_opens_the_store_page_on_go_to_and_quits_on_cancel()
    {
        using var scene = PromptScene();
        scene.Launcher.force_url = "https://example.com/store/app";

        scene.Launcher.UpdateUiAction(UpdateClickType.GOTO);
        Assert.Contains(scene.Test.LogLines(), l => l.Contains("open-url https://example.com/store/app", StringComparison.Ordinal));
        Assert.False(Application.IsQuitting);
        Assert.Equal("error", scene.Page);

        scene.Launcher.UpdateUiAction((UpdateClickType)7);
        Assert.False(Application.IsQuitting);

        scene.Launcher.UpdateUiAction(UpdateClickType.CANCEL);
        Assert.True(Application.IsQuitting);
    }
}
