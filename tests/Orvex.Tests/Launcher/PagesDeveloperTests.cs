using Orvex.Framework;
using Orvex.Tests.Launcher.Support;
using UiKit;

namespace Orvex.Tests.Launcher;

public class PagesDeveloperTests
{
    private static LauncherTestScene TesterScene()
    {
        var scene = new LauncherTestScene();
        LauncherTestScene.Prefs.SetBool("tester", true);
        scene.Start();
        Assert.Equal("dev", scene.Page);
        return scene;
    }

    [Theory]
    [InlineData(1, "beta", "2.0.1", "code-7")]
    [InlineData(2, "production", "", "")]
    public void The_confirmation_sets_and_stores_the_choices_and_the_next_page_shows_them_again(
        int index, string env, string version, string debugCode)
    {
        using var scene = TesterScene();
        scene.Part<GComboBox>("com_dev.combo_env").SelectedIndex = index;
        scene.Part<GTextInput>("com_dev.input_version").Text = version;
        scene.Part<GTextInput>("com_dev.input_debug_code").Text = debugCode;

        scene.Click(scene.Part<GButton>("com_dev.btn_ok"));

        Assert.Equal("bg", scene.Page);
        Assert.Equal(env, FrameworkEnvironment.Env);
        Assert.Equal(env, FrameworkEnvironment.Config.GetString("application.env"));
        Assert.Equal(debugCode, FrameworkEnvironment.DebugCode);
        Assert.Equal("Ver." + FrameworkEnvironment.Environment.GameVersion, scene.Part<GTextField>("text_version").Text);
        Assert.Equal(index, LauncherTestScene.Prefs.GetInt("tester_select_env"));
        Assert.Equal(version, LauncherTestScene.Prefs.GetString("tester_version"));
        Assert.Equal(debugCode, LauncherTestScene.Prefs.GetString("tester_debug_code"));

        scene.Part<GComboBox>("com_dev.combo_env").SelectedIndex = 0;
        scene.Part<GTextInput>("com_dev.input_version").Text = "other";
        scene.Launcher.ShowDevUI();

        Assert.Equal("dev", scene.Page);
        Assert.Equal(index, scene.Part<GComboBox>("com_dev.combo_env").SelectedIndex);
        Assert.Equal(version, scene.Part<GTextInput>("com_dev.input_version").Text);
        Assert.Equal(debugCode, scene.Part<GTextInput>("com_dev.input_debug_code").Text);
    }

    [Fact]
    public void A_confirmation_without_an_environment_is_ignored()
    {
        using var scene = TesterScene();
        scene.Part<GComboBox>("com_dev.combo_env").SelectedIndex = -1;

        scene.Click(scene.Part<GButton>("com_dev.btn_ok"));

        Assert.Equal("dev", scene.Page);
        Assert.Equal("test", FrameworkEnvironment.Env);
        Assert.False(LauncherTestScene.Prefs.ContainsKey("tester_select_env"));
    }

    [Fact]
    public void A_stored_environment_index_beyond_the_list_selects_none()
    {
        using var scene = new LauncherTestScene();
        LauncherTestScene.Prefs.SetBool("tester", true);
        LauncherTestScene.Prefs.SetInt("tester_select_env", 9);
        scene.Start();

        Assert.Equal("dev", scene.Page);
        Assert.Equal(-1, scene.Part<GComboBox>("com_dev.combo_env").SelectedIndex);
    }

    [Fact]
    public void The_new_switch_is_stored_at_once_and_shown_again()
    {
        using var scene = TesterScene();
        var toggle = scene.Part<GButton>("com_dev.btn_new");
        Assert.False(toggle.Selected);

        scene.Click(toggle);
        Assert.True(toggle.Selected);
        Assert.True(FrameworkEnvironment.New);
        Assert.True(LauncherTestScene.Prefs.GetBool("tester_new"));

        FrameworkEnvironment.New = false;
        toggle.Selected = false;
        scene.Launcher.ShowDevUI();
        Assert.True(FrameworkEnvironment.New);
        Assert.True(toggle.Selected);

        scene.Click(toggle);
        Assert.False(LauncherTestScene.Prefs.GetBool("tester_new", true));
    }
}
