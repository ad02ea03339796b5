using AppKit;
using EngineCore;
using Orvex.Framework;
using Orvex.Tests.Launcher.Support;
using UiKit;

namespace Orvex.Tests.Launcher;

public class PagesLanguageTests
{
    // No environment configured, so the environment check after the page leads to the developer page.
    private const string NoEnvironment = "application.local.root = http://127.0.0.1:9\n";

    private static LauncherTestScene LanguageScene()
    {
        var scene = new LauncherTestScene(NoEnvironment, NetworkReachability.NotReachable);
        scene.Start();
        scene.Launcher.showLanaguageUI();
        Assert.Equal("language", scene.Page);
        return scene;
    }

    private static string[] Texts(LauncherTestScene scene) =>
    [
        scene.Part<GTextField>("select_langauge.text_title").Text,
        scene.Part<GTextField>("select_langauge.text_tip").Text,
        scene.Part<GButton>("select_langauge.btn_ok").Title,
    ];

    private static string[] TextsIn(string language) =>
    [
        FrameworkEnvironment.GetLocalizationText(language, "language_title"),
        FrameworkEnvironment.GetLocalizationText(language, "language_tip"),
        FrameworkEnvironment.GetLocalizationText(language, "message_box_ok"),
    ];

    [Fact]
    public void The_page_shows_the_current_language_and_points_at_it()
    {
        using var scene = LanguageScene();

        Assert.Equal("en", FrameworkEnvironment.Language);
        Assert.Equal(TextsIn("en"), Texts(scene));
        Assert.Equal("Language", Texts(scene)[0]);
        Assert.Equal(0, scene.Part<GList>("select_langauge.list_languages").SelectedIndex);
        var mark = scene.Part<GTextField>("select_langauge.text_tester");
        Assert.Equal("(tester)", mark.Text);
        Assert.False(mark.Visible);
    }

    [Theory]
    [InlineData(2, "de")]
    [InlineData(6, "zh-CN")]
    [InlineData(8, "ru")]
    public void Pointing_at_a_language_shows_the_page_in_it_and_confirming_chooses_it(int index, string language)
    {
        using var scene = LanguageScene();
        var list = scene.Part<GList>("select_langauge.list_languages");

        scene.Click(list.GetChildAt(index));

        Assert.Equal(TextsIn(language), Texts(scene));
        Assert.NotEqual(TextsIn("en")[0], Texts(scene)[0]);
        Assert.Equal("en", FrameworkEnvironment.Language);

        scene.Click(scene.Part<GButton>("select_langauge.btn_ok"));

        Assert.Equal(language, FrameworkEnvironment.Language);
        Assert.True(LauncherTestScene.Prefs.GetBool("select_langauge"));
        Assert.Equal(language, LauncherTestScene.Prefs.GetString("LangSaveFile"));
        scene.Frames(3);
        Assert.Equal("dev", scene.Page);
    }

    [Fact]
    public void Pointing_at_the_current_language_changes_nothing()
    {
        using var scene = LanguageScene();
        var title = scene.Part<GTextField>("select_langauge.text_title");
        title.Text = "unchanged";

        scene.Click(scene.Part<GList>("select_langauge.list_languages").GetChildAt(0));

        Assert.Equal("unchanged", title.Text);
    }

    [Fact]
    public void The_confirmation_returns_to_the_environment_check_after_a_tenth_of_a_second()
    {
        using var scene = new LauncherTestScene(NoEnvironment, NetworkReachability.NotReachable);
        scene.Start();
        scene.Launcher.showLanaguageUI();
        scene.Frames(5);
        var button = scene.Part<GButton>("select_langauge.btn_ok");

        button.FireClick();
        Assert.Equal("bg", scene.Page);
        scene.Frames(3);
        Assert.Equal("dev", scene.Page);
    }

    [Fact]
    public void A_confirmation_with_no_list_selection_keeps_the_language_pointed_at_last()
    {
        using var scene = LanguageScene();
        var list = scene.Part<GList>("select_langauge.list_languages");
        scene.Click(list.GetChildAt(4));
        list.SelectedIndex = -1;

        scene.Part<GButton>("select_langauge.btn_ok").FireClick();
        scene.Frames(3);

        Assert.Equal("it", FrameworkEnvironment.Language);
        Assert.Equal("dev", scene.Page);
    }

    [Fact]
    public void A_language_the_page_does_not_list_shows_the_page_with_no_entry_pointed_at_and_is_kept_on_confirming()
    {
        using var scene = new LauncherTestScene(NoEnvironment, NetworkReachability.NotReachable);
        scene.Start();
        FrameworkEnvironment.Language = "fr";

        scene.Launcher.showLanaguageUI();

        Assert.Equal("language", scene.Page);
        Assert.Equal(-1, scene.Part<GList>("select_langauge.list_languages").SelectedIndex);
        Assert.Equal(TextsIn("fr"), Texts(scene));
        scene.Part<GButton>("select_langauge.btn_ok").FireClick();
        scene.Frames(3);
        Assert.Equal("fr", FrameworkEnvironment.Language);
    }
}
