using EngineCore;
using UiKit.Tests.Support;

namespace UiKit.Tests;

/// <summary>The colour markup, line breaks and wrapping of text fields, and the runs a frame draws.</summary>
public sealed class TextTests : IDisposable
{
    private readonly UiEngine _ui = new();

    public void Dispose() => _ui.Dispose();

    public static TheoryData<string, string> Markup() => new()
    {
        { "plain", "plain" },
        { "a[color=#ff3c00]b[/color]c", "a|b#FF3C00FF|c" },
        { "[color=#00ff00]x[color=#0000ff80]y[/color]z[/color]", "x#00FF00FF|y#0000FF80|z#00FF00FF" },
        { "open [color=#112233]to the end", "open |to the end#112233FF" },
        { "a[/color]b", "a[/color]b" },
        { "[color=red]x[/color]", "[color=red]x[/color]" },
        { "[b]bold[/b] and [colour]", "[b]bold[/b] and [colour]" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void The_colour_markup_splits_a_text_into_coloured_spans(string text, string expected)
    {
        var spans = ColorMarkup.Parse(text).Select(s => s.Text + (s.Color is { } c ? $"#{c.ToColor32().R:X2}{c.ToColor32().G:X2}{c.ToColor32().B:X2}{c.ToColor32().A:X2}" : ""));
        Assert.Equal(expected, string.Join("|", spans));
    }

    [Fact]
    public void The_soft_prompt_draws_its_size_in_orange_red_on_the_first_line_and_the_network_note_below()
    {
        var prompt = LauncherScreens.UpdatePrompt();
        var info = prompt.GetChild<GTextField>("text_info")!;
        info.Text = "New version is available, upgrade data estimate at [color=#ff3c00]3.50KB[/color]\n(wifi network has been detected)";
        Assert.Equal(["New version is available, upgrade data estimate at 3.50KB", "(wifi network has been detected)"], info.Lines);
        _ui.Frames();

        var runs = _ui.LastFrame.OfKind(DrawCommandKind.Text).Where(c => c.Text is "3.50KB" or "(wifi network has been detected)" || (c.Text ?? "").StartsWith("New version", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, runs.Count);
        var size = runs.Single(r => r.Text == "3.50KB");
        var before = runs.Single(r => r.Text!.StartsWith("New version", StringComparison.Ordinal));
        var note = runs.Single(r => r.Text!.StartsWith('('));
        Assert.Equal(new Color32(0xFF, 0x3C, 0x00), size.Color);
        Assert.Equal(info.TextColor.ToColor32(), before.Color);
        // The size follows the first part on its line; the note is one line further down, centred.
        Assert.Equal(before.Rect.Y, size.Rect.Y);
        Assert.InRange(size.Rect.X - (before.Rect.X + before.Rect.Width), -2f, 2f);
        Assert.True(note.Rect.Y > before.Rect.Y + 30);
        var centre = info.GlobalBounds.X + info.Width / 2;
        Assert.InRange(note.Rect.X + note.Rect.Width / 2, centre - 2, centre + 2);
    }

    [Fact]
    public void Long_lines_wrap_at_spaces_and_between_chinese_characters_and_single_lines_do_not()
    {
        var field = new GTextField { AutoSize = AutoSizeType.Height, FontSize = 20 };
        field.SetSize(200, 10);
        field.Text = "the quick brown fox jumps over the lazy dog";
        var lines = field.Lines;
        Assert.True(lines.Count > 1);
        Assert.Equal(field.Text, string.Join(" ", lines));
        Assert.All(lines, l => Assert.True(Drawing.MeasureText(l, 20).X <= 200, l));
        Assert.True(field.Height > 20 * lines.Count);

        field.Text = "简体中文简体中文简体中文简体中文简体中文";
        Assert.True(field.Lines.Count > 1);
        Assert.Equal(field.Text, string.Concat(field.Lines));

        field.SingleLine = true;
        field.Text = "one\ntwo three four five six seven eight nine ten";
        Assert.Equal(["one two three four five six seven eight nine ten"], field.Lines);

        var auto = new GTextField { Text = "a\nbb\nccc" };
        Assert.Equal(["a", "bb", "ccc"], auto.Lines);
        Assert.Equal(MathF.Ceiling(auto.TextWidth), auto.Width);
    }
}
