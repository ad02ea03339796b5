using EngineCore;
using UiKit.Tests.Support;

namespace UiKit.Tests;

/// <summary>The engine's mouse turned into UI events on the headless backend: touches, clicks, bubbling, handlers
/// set or added, and the controls of the launcher's pages (toggle, combo box, list, slider).</summary>
public sealed class InputTests : IDisposable
{
    private readonly UiEngine _ui = new();

    public void Dispose() => _ui.Dispose();

    private static (GComponent Panel, GButton Button) Panel()
    {
        var panel = new GComponent { Name = "panel" };
        panel.SetSize(400, 300);
        var button = new GButton { Name = "button" };
        button.SetSize(200, 80);
        button.SetPosition(100, 100);
        panel.AddChild(button);
        GRoot.Instance.ShowView(panel);
        return (panel, button);
    }

    [Fact]
    public void Touches_begin_and_end_on_the_object_and_bubble_up_and_a_click_needs_both_on_it()
    {
        var (panel, button) = Panel();
        var log = new List<string>();
        button.OnTouchBegin.Add(c => log.Add($"begin:{((GObject)c.Sender).Name}"));
        panel.OnTouchBegin.Add(c => log.Add($"begin:{((GObject)c.Sender).Name}<{((GObject)c.Initiator).Name}"));
        button.OnTouchEnd.Add(() => log.Add("end"));
        button.OnClick.Add(c => log.Add($"click@{c.Position.X}"));
        panel.OnClick.Add(() => log.Add("panel click"));

        _ui.Click(new Vector2(150, 120));
        Assert.Equal(["begin:button", "begin:panel<button", "end", "click@150", "panel click"], log);

        // Pressed on the button, released outside it: the touch ends, nothing is clicked.
        log.Clear();
        _ui.Press(new Vector2(150, 120));
        _ui.Headless.SimulatePointer(new Vector2(350, 250));
        _ui.Release();
        Assert.Equal(["begin:button", "begin:panel<button", "end"], log);

        // A press on the empty panel reaches nobody: a plain component lets touches through.
        log.Clear();
        _ui.Click(new Vector2(20, 20));
        Assert.Empty(log);
        panel.Opaque = true;
        _ui.Click(new Vector2(20, 20));
        Assert.Equal(["begin:panel<panel", "panel click"], log);
    }

    [Fact]
    public void Set_replaces_every_handler_add_adds_one_and_a_handler_can_stop_the_bubbling()
    {
        var (panel, button) = Panel();
        var log = new List<string>();
        EventCallback0 first = () => log.Add("first");
        button.OnClick.Add(first);
        button.OnClick.Add(first);
        button.OnClick.Add(() => log.Add("second"));
        panel.OnClick.Add(() => log.Add("panel"));
        _ui.Click(button);
        Assert.Equal(["first", "second", "panel"], log);

        log.Clear();
        button.OnClick.Set(c =>
        {
            log.Add("only");
            c.StopPropagation();
        });
        _ui.Click(button);
        Assert.Equal(["only"], log);

        log.Clear();
        button.OnClick.Set((EventCallback1?)null);
        Assert.True(button.OnClick.IsEmpty);
        _ui.Click(button);
        Assert.Equal(["panel"], log);
    }

    [Fact]
    public void Hidden_untouchable_and_covered_objects_get_no_touches_and_a_failing_handler_does_not_stop_others()
    {
        var (panel, button) = Panel();
        var clicks = 0;
        button.OnClick.Add(() => throw new InvalidOperationException("boom"));
        button.OnClick.Add(() => clicks++);
        _ui.Click(button);
        Assert.Equal(1, clicks);

        button.Visible = false;
        _ui.Click(button);
        button.Visible = true;
        panel.Touchable = false;
        _ui.Click(button);
        panel.Touchable = true;
        var cover = new GGraph();
        cover.SetSize(400, 300);
        panel.AddChild(cover);
        _ui.Click(button);
        Assert.Equal(1, clicks);
        Assert.Same(cover, GRoot.Instance.HitTest(UiEngine.Centre(button)));
    }

    [Fact]
    public void The_toggle_flips_before_its_click_handlers_run()
    {
        var view = LauncherScreens.LoadingScreen(withBackground: false);
        view.GetController("model")!.SelectedPage = "dev";
        _ui.Frames(15);
        var toggle = (GButton)view.GetChildByPath("com_dev.btn_new")!;
        var seen = new List<bool>();
        toggle.OnClick.Set(() => seen.Add(toggle.Selected));
        var changes = 0;
        toggle.OnChanged.Add(() => changes++);
        _ui.Click(toggle);
        _ui.Click(toggle);
        Assert.Equal([true, false], seen);
        Assert.Equal(2, changes);
    }

    [Fact]
    public void The_combo_box_opens_a_list_a_choice_selects_and_closes_it_and_a_click_outside_only_closes()
    {
        var view = LauncherScreens.LoadingScreen(withBackground: false);
        view.GetController("model")!.SelectedPage = "dev";
        _ui.Frames(15);
        var combo = (GComboBox)view.GetChildByPath("com_dev.combo_env")!;
        var changes = new List<string?>();
        combo.OnChanged.Add(() => changes.Add(combo.Value));

        _ui.Click(combo);
        Assert.True(combo.IsOpen);
        var list = combo.PopupList!;
        Assert.Equal(["local", "beta", "production"], list.Items);
        Assert.Equal(0, list.SelectedIndex);
        _ui.Frames();
        Assert.Contains("production", _ui.LastFrame.Texts);

        _ui.Click(list.GetChildAt(2));
        Assert.False(combo.IsOpen);
        Assert.Equal((2, "production", "production"), (combo.SelectedIndex, combo.Value, combo.Text));
        Assert.Equal(["production"], changes);

        // Open, then click beside the list: it closes and nothing changes; a second click on the box closes it too.
        _ui.Click(combo);
        _ui.Click(new Vector2(1850, 60));
        Assert.False(combo.IsOpen);
        _ui.Click(combo);
        _ui.Click(combo);
        Assert.False(combo.IsOpen);
        // Choosing the item already selected closes without a change.
        _ui.Click(combo);
        _ui.Click(combo.PopupList!.GetChildAt(2));
        Assert.Equal(["production"], changes);
        Assert.Null(GRoot.Instance.Popup);
    }

    [Fact]
    public void A_click_on_a_list_item_selects_it_before_the_click_item_event()
    {
        var view = LauncherScreens.LoadingScreen(withBackground: false);
        view.GetController("model")!.SelectedPage = "language";
        _ui.Frames(15);
        var list = (GList)view.GetChildByPath("select_langauge.list_languages")!;
        var clicked = new List<(int Selected, string Title)>();
        list.OnClickItem.Add(c => clicked.Add((list.SelectedIndex, ((GButton)c.Data!).Title)));

        _ui.Click(list.GetChildAt(2));
        _ui.Click(list.GetChildAt(8));
        Assert.Equal([(2, "Deutsch"), (8, "Русский")], clicked);
        Assert.Equal([false, false, false, false, false, false, false, false, true], list.Children.Select(c => ((GButton)c).Selected));
        // Selecting from code raises nothing.
        list.SelectedIndex = 0;
        Assert.Equal(2, clicked.Count);
        Assert.True(((GButton)list.GetChildAt(0)).Selected);
    }

    [Fact]
    public void A_slider_follows_the_pointer_while_held_and_the_loading_bar_takes_no_touches()
    {
        var slider = new GSlider { Min = 0, Max = 200, WholeNumbers = true };
        slider.SetSize(400, 20);
        slider.SetPosition(100, 500);
        GRoot.Instance.ShowView(slider);
        var values = new List<double>();
        slider.OnChanged.Add(() => values.Add(slider.Value));

        _ui.Press(new Vector2(200, 510));
        _ui.PointerTo(new Vector2(400, 512));
        _ui.PointerTo(new Vector2(900, 512));
        _ui.Release();
        Assert.Equal([50, 150, 200], values);
        Assert.Equal(1f, slider.Fraction);

        var view = LauncherScreens.LoadingScreen(withBackground: false);
        var bar = view.GetChild<GSlider>("progress_load")!;
        bar.Value = 40;
        _ui.Click(bar);
        Assert.Equal(40, bar.Value);
    }

    [Fact]
    public void Buttons_of_both_prompts_and_the_message_box_click_through_the_root()
    {
        var view = LauncherScreens.LoadingScreen(withBackground: false);
        var prompt = LauncherScreens.UpdatePrompt();
        var log = new List<string>();
        foreach (var name in new[] { "btn_confirm", "btn_cancel", "btn_ok" }) prompt.GetChild(name)!.OnClick.Set(() => log.Add(name));
        view.GetChildByPath("message_box.btn_ok")!.OnClick.Set(() => log.Add("retry"));

        _ui.Click(prompt.GetChild("btn_cancel")!);
        _ui.Click(prompt.GetChild("btn_confirm")!);
        // The hard page's button lies where the soft page shows none: it takes no touch until its page shows.
        _ui.Click(prompt.GetChild("btn_ok")!);
        prompt.GetController("state")!.SelectedPage = "hard";
        _ui.Click(prompt.GetChild("btn_ok")!);
        // The prompt lies over the loading screen: its own button takes a click where both lie; with the prompt
        // gone, the error page's button takes it.
        view.GetController("model")!.SelectedPage = "error";
        _ui.Frames(15);
        _ui.Click(view.GetChildByPath("message_box.btn_ok")!);
        GRoot.Instance.HideView(prompt);
        _ui.Click(view.GetChildByPath("message_box.btn_ok")!);
        Assert.Equal(["btn_cancel", "btn_confirm", "btn_ok", "btn_ok", "retry"], log);
    }
}
