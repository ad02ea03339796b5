using EngineCore;
using UiKit.Tests.Support;

namespace UiKit.Tests;

/// <summary>The launcher's two shipped packages: every part the launcher looks up, which parts each page shows, the
/// developer page's environments, the language list, and what a frame draws.</summary>
public sealed class LauncherPackageTests : IDisposable
{
    private readonly UiEngine _ui = new();

    public void Dispose() => _ui.Dispose();

    public static TheoryData<string, Type> LoadingScreenParts() => new()
    {
        { "img_bg", typeof(GImage) },
        { "img_down", typeof(GImage) },
        { "load_3d", typeof(GLoader3D) },
        { "rect_bg", typeof(GGraph) },
        { "progress_load", typeof(GSlider) },
        { "text_version", typeof(GTextField) },
        { "text_top_tip", typeof(GTextField) },
        { "text_bottom_tip", typeof(GTextField) },
        { "message_box", typeof(GComponent) },
        { "message_box.text_info", typeof(GTextField) },
        { "message_box.btn_ok", typeof(GButton) },
        { "com_dev", typeof(GComponent) },
        { "com_dev.combo_env", typeof(GComboBox) },
        { "com_dev.input_version", typeof(GTextInput) },
        { "com_dev.input_debug_code", typeof(GTextInput) },
        { "com_dev.btn_new", typeof(GButton) },
        { "com_dev.btn_ok", typeof(GButton) },
        { "select_langauge", typeof(GComponent) },
        { "select_langauge.text_title", typeof(GTextField) },
        { "select_langauge.text_tip", typeof(GTextField) },
        { "select_langauge.text_tester", typeof(GTextField) },
        { "select_langauge.list_languages", typeof(GList) },
        { "select_langauge.btn_ok", typeof(GButton) },
        { "btn_t1", typeof(GButton) },
        { "btn_t2", typeof(GButton) },
        { "btn_t3", typeof(GButton) },
        { "btn_t4", typeof(GButton) },
    };

    [Theory]
    [MemberData(nameof(LoadingScreenParts))]
    public void The_loading_screen_has_every_part_the_launcher_looks_up(string path, Type kind)
    {
        var view = LauncherScreens.LoadingScreen(withBackground: false);
        var part = view.GetChildByPath(path);
        Assert.NotNull(part);
        Assert.IsType(kind, part);
        if (part is GButton button) Assert.NotNull(button.TitleField);
    }

    // What each page shows besides the parts every page shows.
    public static TheoryData<string, string[]> Pages() => new()
    {
        { "bg", ["text_top_tip", "progress_load"] },
        { "updating", ["text_top_tip", "progress_load", "text_bottom_tip"] },
        { "dev", ["rect_mask", "com_dev"] },
        { "error", ["rect_mask", "message_box"] },
        { "language", ["rect_mask", "select_langauge"] },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Each_page_shows_its_own_parts_and_draws_their_texts(string page, string[] shown)
    {
        string[] always = ["rect_bg", "img_bg", "load_3d", "img_down", "text_version", "btn_t1", "btn_t2", "btn_t3", "btn_t4"];
        string[] paged = ["text_top_tip", "progress_load", "text_bottom_tip", "rect_mask", "message_box", "com_dev", "select_langauge"];
        var view = LauncherScreens.LoadingScreen(withBackground: false);
        var model = view.GetController("model")!;
        Assert.Equal(["bg", "dev", "updating", "error", "language"], model.PageNames);
        model.SelectedPage = page;
        foreach (var name in always) Assert.True(view.GetChild(name)!.IsShown, $"{name} on {page}");
        foreach (var name in paged) Assert.Equal(shown.Contains(name), view.GetChild(name)!.IsShown);

        _ui.Frames();
        var texts = _ui.LastFrame.Texts.ToHashSet();
        Assert.Contains("Ver.1.0.0-0(00000000)", texts);
        Assert.Equal(page is "bg" or "updating", texts.Contains("Checking for updates…"));
        Assert.Equal(page == "error", texts.Contains("Retry"));
        Assert.Equal(page == "dev", texts.Contains("Developer options") && texts.Contains("local"));
        Assert.Equal(page == "language", texts.Contains("Русский") && texts.Contains("简体中文"));
    }

    [Fact]
    public void The_language_list_names_the_nine_languages_in_their_own_language_in_the_launcher_order()
    {
        var view = LauncherScreens.LoadingScreen(withBackground: false);
        var list = (GList)view.GetChildByPath("select_langauge.list_languages")!;
        // en, pt, de, af, it, es, zh-CN, zh-TW, ru.
        Assert.Equal(["English", "Português", "Deutsch", "Afrikaans", "Italiano", "Español", "简体中文", "繁體中文", "Русский"], list.Items);
        foreach (GButton item in list.Children)
        {
            var font = item.TitleField!.DrawFont;
            foreach (var rune in item.Title.EnumerateRunes())
                Assert.True(font.HasGlyph(rune.Value), $"no glyph for '{rune}' of {item.Title} in {string.Join(", ", font.Files)}");
        }
        // The grid keeps every item inside the list's box.
        Assert.All(list.Children, item => Assert.True(item.X >= 0 && item.Y >= 0 && item.X + item.Width <= list.Width && item.Y + item.Height <= list.Height));
    }

    [Fact]
    public void The_developer_page_offers_the_environments_of_the_default_configuration()
    {
        var view = LauncherScreens.LoadingScreen(withBackground: false);
        var combo = (GComboBox)view.GetChildByPath("com_dev.combo_env")!;
        Assert.Equal(["local", "beta", "production"], combo.Values);
        Assert.Equal(0, combo.SelectedIndex);
        var toggle = (GButton)view.GetChildByPath("com_dev.btn_new")!;
        Assert.Equal(ButtonMode.Check, toggle.Mode);
        Assert.False(toggle.Selected);
    }

    [Fact]
    public void The_update_prompt_has_both_pages_and_a_titled_button_for_each_choice()
    {
        var prompt = LauncherScreens.UpdatePrompt();
        var state = prompt.GetController("state")!;
        Assert.Equal(["soft", "hard"], state.PageNames);
        Assert.IsType<GImage>(prompt.GetChild("img_bg"));
        Assert.IsType<GTextField>(prompt.GetChild("text_info"));
        foreach (var name in new[] { "btn_confirm", "btn_cancel", "btn_ok" })
            Assert.IsType<GTextField>(prompt.GetChild<GButton>(name)!.GetChild("title"));

        foreach (var (page, shown) in new[] { ("soft", new[] { "btn_confirm", "btn_cancel" }), ("hard", new[] { "btn_ok" }) })
        {
            state.SelectedPage = page;
            foreach (var name in new[] { "btn_confirm", "btn_cancel", "btn_ok" })
                Assert.Equal(shown.Contains(name), prompt.GetChild(name)!.IsShown);
        }
    }

    [Fact]
    public void At_another_screen_size_the_panels_stay_centred_and_the_corners_in_their_corners()
    {
        var view = LauncherScreens.LoadingScreen(withBackground: false);
        view.SetSize(2400, 1200);
        var box = view.GetChild("message_box")!;
        Assert.Equal(new Vector2(520 + 240, 330 + 60), box.Position);
        Assert.Equal(new Vector2(2400 - 200, 1200 - 200), view.GetChild("btn_t4")!.Position);
        Assert.Equal(new Vector2(2400, 1200), view.GetChild("rect_bg")!.Size);
        Assert.Equal(new Vector2(2400 - 650 - 30, 1200 - 50), view.GetChild("text_version")!.Position);
        // The place the error page moves the box to follows as well.
        view.GetController("model")!.SelectedPage = "error";
        _ui.Frames(15);
        Assert.Equal(new Vector2(520 + 240, 300 + 60), box.Position);
    }
}
