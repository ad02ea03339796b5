using EngineCore;
using UiKit.Tests.Support;

namespace UiKit.Tests;

/// <summary>Typing into the developer page's inputs through the headless backend's keys and typing.</summary>
public sealed class TextInputTests : IDisposable
{
    private readonly UiEngine _ui = new();
    private readonly GTextInput _version;
    private readonly GTextInput _debug;

    public TextInputTests()
    {
        var view = LauncherScreens.LoadingScreen(withBackground: false);
        view.GetController("model")!.SelectedPage = "dev";
        _ui.Frames(15);
        _version = (GTextInput)view.GetChildByPath("com_dev.input_version")!;
        _debug = (GTextInput)view.GetChildByPath("com_dev.input_debug_code")!;
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_click_focuses_the_input_typing_goes_in_at_the_caret_and_a_click_elsewhere_leaves_it()
    {
        var changes = 0;
        _version.OnChanged.Add(() => changes++);
        _ui.Click(_version);
        Assert.True(_version.IsFocused);
        _ui.Type("1.2");
        _ui.Type(".9");
        Assert.Equal("1.2.9", _version.Text);
        Assert.Equal(5, _version.CaretPosition);
        Assert.Equal(2, changes);

        _ui.Key(KeyCode.LeftArrow);
        _ui.Key(KeyCode.Backspace);
        _ui.Type("0");
        Assert.Equal(("1.209", 4), (_version.Text, _version.CaretPosition));

        _ui.Frames();
        Assert.Contains(_version.Text, _ui.LastFrame.Texts);

        _ui.Click(_debug);
        Assert.False(_version.IsFocused);
        _ui.Type("abc");
        Assert.Equal(("1.209", "abc"), (_version.Text, _debug.Text));
        _ui.Click(new Vector2(1800, 100));
        Assert.Null(GRoot.Instance.Focus);
    }

    [Fact]
    public void Shift_selects_typing_replaces_the_selection_and_copy_cut_and_paste_go_through_the_clipboard()
    {
        _version.Text = "alpha beta";
        _version.RequestFocus();
        _ui.Key(KeyCode.Home);
        _ui.Key(KeyCode.RightArrow, KeyCode.LeftShift);
        _ui.Key(KeyCode.RightArrow, KeyCode.LeftShift);
        Assert.Equal("al", _version.SelectedText);
        _ui.Key(KeyCode.C, KeyCode.LeftControl);
        Assert.Equal("al", Clipboard.Text);
        _ui.Type("AL");
        Assert.Equal("ALpha beta", _version.Text);

        _ui.Key(KeyCode.A, KeyCode.LeftControl);
        Assert.Equal("ALpha beta", _version.SelectedText);
        _ui.Key(KeyCode.X, KeyCode.LeftControl);
        Assert.Equal(("", "ALpha beta"), (_version.Text, Clipboard.Text));

        _debug.RequestFocus();
        Clipboard.Text = "line one\nline two";
        _ui.Key(KeyCode.V, KeyCode.LeftControl);
        // One line: a pasted break becomes a space.
        Assert.Equal("line one line two", _debug.Text);
        _ui.Key(KeyCode.Backspace, KeyCode.LeftControl);
        Assert.Equal("line one line ", _debug.Text);
    }

    [Fact]
    public void Whole_characters_are_edited_the_length_limit_holds_and_return_confirms()
    {
        var submitted = 0;
        _debug.OnSubmit.Add(() => submitted++);
        _debug.RequestFocus();
        // An emoji outside the basic plane and a letter with a combining accent are one character each.
        _ui.Type("a😀e\u0301");
        Assert.Equal(5, _debug.CaretPosition);
        _ui.Key(KeyCode.Backspace);
        Assert.Equal("a😀", _debug.Text);
        _ui.Key(KeyCode.LeftArrow);
        Assert.Equal(1, _debug.CaretPosition);
        _ui.Key(KeyCode.Delete);
        Assert.Equal("a", _debug.Text);

        _version.MaxLength = 4;
        _version.RequestFocus();
        _ui.Type("123456");
        Assert.Equal("1234", _version.Text);
        _ui.Key(KeyCode.Return);
        Assert.False(_version.IsFocused);
        _debug.RequestFocus();
        _ui.Key(KeyCode.Return);
        Assert.Equal(1, submitted);
        Assert.Null(GRoot.Instance.Focus);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_pause()
    {
        _version.Text = "abcdefghijklmnop";
        _version.RequestFocus();
        _ui.Headless.SimulateKey(KeyCode.Backspace, true);
        _ui.Frames(9);
        // The first delete comes at once; the rest wait until the key has been held for a while.
        Assert.Equal("abcdefghijklmno", _version.Text);
        _ui.Frames(6);
        _ui.Headless.SimulateKey(KeyCode.Backspace, false);
        _ui.Frames();
        Assert.InRange(_version.Text.Length, 9, 14);
    }
}
