using EndToEnd.Tests.Support;
using Orvex.DevServer;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>The game in a real window: the soft prompt and the loading screen during the download, kept as test
/// output (screenshots/ beside the tests).</summary>
public sealed class WindowScreenshotTests
{
    [DisplayFact]
    public async Task The_soft_prompt_and_the_download_page_are_drawn_in_the_window()
    {
        await using var world = await GameWorld.StartAsync();
        // Slow bundles keep the download page on the screen long enough to be seen.
        world.Server.Faults.Set(DevServerRoute.Bundles, Fault.Delayed(TimeSpan.FromSeconds(1)));
        var prompt = Screenshots.Fresh("game_soft_prompt.png");
        var download = Screenshots.Fresh("game_loading_download.png");

        var run = world.Play([
            "wait page state=soft",
            // The prompt's panel is drawn from the frame after its page is chosen.
            "wait text Update available",
            "screenshot " + prompt,
            "click UpdatePrompt/btn_confirm",
            "wait page model=updating",
            "screenshot " + download,
            "wait text Taps: 0",
            "quit",
        ], null, false);

        Assert.True(run.ExitCode == 0, run.Output);
        // A drawn frame of the design size, not an empty file.
        Assert.All([prompt, download], f => Assert.True(new FileInfo(f).Length > 10_000, f));
        // The prompt's white card covers the left of the window's middle; the loading screen there is sky and hills.
        var shot = ImageResult.FromMemory(File.ReadAllBytes(prompt), ColorComponents.RedGreenBlue);
        var (x, y) = (shot.Width * 31 / 128, shot.Height * 33 / 72);
        var at = (y * shot.Width + x) * 3;
        Assert.True(shot.Data[at] > 230 && shot.Data[at + 1] > 230 && shot.Data[at + 2] > 230,
            $"the prompt's card is not drawn at ({x}, {y}): found {shot.Data[at]}, {shot.Data[at + 1]}, {shot.Data[at + 2]}");
    }
}
