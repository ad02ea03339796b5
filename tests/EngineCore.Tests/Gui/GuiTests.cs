using EngineCore.Tests.Support;

namespace EngineCore.Tests.Gui;

public sealed class GuiTests
{
    public sealed class Panel : ScriptComponent, IGuiHandler
    {
        public string Field = "ab";
        public int Clicks;
        public string Label = "No Set";

        public void OnGui()
        {
            if (EngineCore.Gui.Button(new Rect(10, 10, 200, 60), "Generate")) { Clicks++; Label = "pressed " + Clicks; }
            EngineCore.Gui.Label(new Rect(10, 80, 400, 40), Label, new GuiStyle { FontSize = Screen.Height / 36, TextColor = Color.Red });
            Field = EngineCore.Gui.TextField(new Rect(10, 130, 300, 40), Field, maxLength: 5);
        }
    }

    [Fact]
    public void A_button_clicks_once_on_release_over_it_and_the_label_shows_the_result()
    {
        using var engine = new TestEngine();
        var panel = new GameObject("panel").AddComponent<Panel>();
        engine.Engine.RunFrames(1);
        Assert.Contains("No Set", engine.Backend.LastFrame.Texts);
        var label = engine.Backend.LastFrame.OfKind(DrawCommandKind.Text).First(c => c.Text == "No Set");
        Assert.Equal(30, label.Size);
        Assert.Equal(new Color32(255, 0, 0), label.Color);

        engine.Backend.SimulatePointer(new Vector2(50, 30));
        engine.Backend.SimulateMouseButton(0, true);
        engine.Engine.RunFrames(2);
        Assert.Equal(0, panel.Clicks);
        engine.Backend.SimulateMouseButton(0, false);
        engine.Engine.RunFrames(3);
        Assert.Equal(1, panel.Clicks);
        Assert.Contains("pressed 1", engine.Backend.LastFrame.Texts);

        // Pressed on the button but released elsewhere: no click.
        engine.Backend.SimulateMouseButton(0, true);
        engine.Engine.RunFrames(1);
        engine.Backend.SimulatePointer(new Vector2(500, 500));
        engine.Backend.SimulateMouseButton(0, false);
        engine.Engine.RunFrames(1);
        Assert.Equal(1, panel.Clicks);
    }

    [Fact]
    public void A_text_field_takes_typing_after_a_click_keeps_its_limit_and_lets_go_on_return()
    {
        using var engine = new TestEngine();
        var panel = new GameObject("panel").AddComponent<Panel>();
        engine.Backend.SimulateTyping("zz");
        engine.Engine.RunFrames(1);
        Assert.Equal("ab", panel.Field);

        engine.Backend.SimulatePointer(new Vector2(20, 140));
        engine.Backend.SimulateMouseButton(0, true);
        engine.Engine.RunFrames(1);
        engine.Backend.SimulateMouseButton(0, false);
        engine.Backend.SimulateTyping("cdefg");
        engine.Engine.RunFrames(1);
        Assert.Equal("abcde", panel.Field);
        Assert.Contains("abcde|", engine.Backend.LastFrame.Texts);
        engine.Backend.SimulateKey(KeyCode.Backspace, true);
        engine.Engine.RunFrames(1);
        engine.Backend.SimulateKey(KeyCode.Backspace, false);
        engine.Backend.SimulateKey(KeyCode.Return, true);
        engine.Engine.RunFrames(1);
        engine.Backend.SimulateTyping("x");
        engine.Engine.RunFrames(1);
        Assert.Equal("abcd", panel.Field);
        Assert.Contains("abcd", engine.Backend.LastFrame.Texts);
    }

    [Fact]
    public void Gui_draws_after_the_scene_and_stops_when_the_handler_is_disabled()
    {
        using var engine = new TestEngine();
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        var panel = new GameObject("panel").AddComponent<Panel>();
        engine.Engine.RunFrames(1);
        var kinds = engine.Backend.LastFrame.Commands;
        var firstText = kinds.ToList().FindIndex(c => c.Kind == DrawCommandKind.Text);
        var cameraClear = kinds.ToList().FindIndex(c => c.Kind == DrawCommandKind.Rectangle && c.Rect.Width == Screen.Width);
        Assert.InRange(cameraClear, 0, firstText - 1);
        panel.Enabled = false;
        engine.Engine.RunFrames(1);
        Assert.Empty(engine.Backend.LastFrame.Texts);
    }
}
