using EndToEnd.Tests.Support;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>The sample story in a real window: its say dialog with a Chinese line, kept as test output.</summary>
public sealed class StoryScreenshotTests
{
    [DisplayFact]
    public async Task The_sample_storys_say_dialog_shows_its_chinese_line_in_the_window()
    {
        await using var world = await GameWorld.StartAsync();
        var shotPath = Screenshots.Fresh("game_story_say_dialog.png");

        var run = world.Play([
            "wait page state=soft",
            "click UpdatePrompt/btn_confirm",
            "wait text Taps: 0",
            "click StoryButton/btn",
            "wait text 欢迎来到 Orvex！这是一个小小的故事。",
            "screenshot " + shotPath,
            // The first click shows the whole line when it is still being written, the next ends it.
            "click SayDialog/panel",
            "click SayDialog/panel",
            "wait text Tap the orange square as often as you can.",
            "quit",
        ], null, false);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("sample story: controls taken", run.Output);
        var shot = ImageResult.FromMemory(File.ReadAllBytes(shotPath), ColorComponents.RedGreenBlue);
        // The story text's white glyphs in the dialog's text row (design y 820 to 900 of 1080, x 200 to 1000 of 1920).
        var bright = 0;
        for (var y = shot.Height * 820 / 1080; y < shot.Height * 900 / 1080; y++)
        {
            for (var x = shot.Width * 200 / 1920; x < shot.Width * 1000 / 1920; x++)
            {
                var at = (y * shot.Width + x) * 3;
                if (shot.Data[at] > 200 && shot.Data[at + 1] > 200 && shot.Data[at + 2] > 200) bright++;
            }
        }
        Assert.True(bright > 200, $"the dialog's text row holds {bright} bright pixels");
    }
}
