using EndToEnd.Tests.Support;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>The headless game's drawing, read back from its screenshots: the loading screen's first frame and the
/// soft prompt's buttons.</summary>
public sealed class HeadlessScreenshotTests
{
    [Fact]
    public async Task The_first_screenshot_shows_the_loading_screen_and_the_soft_prompt_draws_its_update_button()
    {
        await using var world = await GameWorld.StartAsync();
        var first = Path.Combine(world.DataDir, "..", "first.png");
        var prompt = Path.Combine(world.DataDir, "..", "prompt.png");

        var run = world.Play([
            "wait page state=soft",
            "wait text Update available",
            "screenshot " + prompt,
            "quit",
        ], "--screenshot", first);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("Exception", run.Output);
        // Without --frames the shot is the first frame with the loading screen: its sky at the top, not a black frame.
        var (r, g, b) = Pixel(first, 1, 2, 1, 50);
        Assert.True(b > 150 && b > r + 60, $"the loading screen's sky is not drawn at the top: found {r}, {g}, {b}");
        // The Update button is a blue pill on the right of the prompt's card, left of its label.
        (r, g, b) = Pixel(prompt, 55, 100, 69, 100);
        Assert.True(b > 200 && r < 120, $"the soft prompt's Update button is not drawn: found {r}, {g}, {b}");
        // The Cancel button beside it stays light.
        (r, g, b) = Pixel(prompt, 30, 100, 69, 100);
        Assert.True(r > 200 && g > 200 && b > 200, $"the soft prompt's Cancel button is not drawn: found {r}, {g}, {b}");
    }

    // The pixel at the given fractions of the width and height.
    private static (int R, int G, int B) Pixel(string file, int xNumerator, int xDenominator, int yNumerator, int yDenominator)
    {
        var shot = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue);
        var (x, y) = (shot.Width * xNumerator / xDenominator, shot.Height * yNumerator / yDenominator);
        var at = (y * shot.Width + x) * 3;
        return (shot.Data[at], shot.Data[at + 1], shot.Data[at + 2]);
    }
}
