/*
 * Plays the sample game headless from start to quit: a test starts its own GameWorld, hands
 * world.Play a list of UI script steps, and judges the run by its exit code, its output, the log
 * or its screenshots. The steps wait for the update page and confirm its prompt before they wait
 * for a text of the sample. Where the script steps cannot see enough, a Lua file written into the
 * world prints what the test then parses, or raises the error it looks for. Positions are in
 * design pixels of a 1920 × 1080 screen, and YellowIn scales them to the size of the screenshot.
 */
using System.Globalization;
using EndToEnd.Tests.Support;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>The sample game's scene object with a script component, played headless through the whole launcher road.</summary>
[Collection(RunAloneCollection.Name)]
public sealed class SampleSceneTests
{
    [Fact]
    public async Task The_playground_gate_counts_the_balls_contacts_each_time_the_button_throws_it()
    {
        await using var world = await GameWorld.StartAsync();

        // The wait between the two clicks keeps the throws apart: the second starts only after the
        // first has been counted, so the count must go 0, 1, 2.
        var run = world.Play(
        [
            "wait page state=soft",
            "click UpdatePrompt/btn_confirm",
            "wait text Contacts: 0",
            "click Playground/throw",
            "wait text Contacts: 1",
            "click Playground/throw",
            "wait text Contacts: 2",
            "quit",
        ]);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("[ERROR]", run.Output);
    }

    // Prints each view's rectangle on the screen (design pixels) as "rect NAME X Y WIDTH HEIGHT": the views the sample
    // shows, the tap game's score, and the tap target swept over its whole random range.
    private const string PrintRectangles = """
        local root = CS.UiKit.GRoot.Instance
        local function rect(name, x, y, w, h) print(string.format("rect %s %d %d %d %d", name, x, y, w, h)) end
        for i = 0, root.NumChildren - 1 do
          local view = root:GetChildAt(i)
          if view.IsShown and view.Name ~= "TapGame" then rect(view.Name, view.X, view.Y, view.Width, view.Height) end
        end
        local tap = root:GetChild("TapGame")
        local score = tap:GetChild("text_score")
        rect("TapGame/text_score", tap.X + score.X, tap.Y + score.Y, score.Width, score.Height)
        local TapGame = require("game.TapGame")
        local area, size = TapGame.TARGET_AREA, TapGame.TARGET_SIZE
        rect("TapGame/target", tap.X + area.left, tap.Y + area.top, area.right - area.left + size, area.bottom - area.top + size)
        """;

    [Fact]
    public async Task The_sample_views_do_not_overlap_and_the_thrown_ball_is_drawn()
    {
        await using var world = await GameWorld.StartAsync();
        var rectangles = world.WriteFile("rectangles.lua", PrintRectangles);
        // Written empty to get a path in the world's folder; the screenshot steps put the pictures
        // there.
        var before = world.WriteFile("before.png", "");
        var flying = world.WriteFile("flying.png", "");

        var run = world.Play(
        [
            "wait page state=soft",
            "click UpdatePrompt/btn_confirm",
            "wait text Contacts: 0",
            "wait text Taps: 0",
            "lua " + rectangles,
            "screenshot " + before,
            "click Playground/throw",
            "wait text Contacts: 1",
            "screenshot " + flying,
            "quit",
        ]);

        Assert.True(run.ExitCode == 0, run.Output);
        // A line splits into six words, so "rect A 10 20 300 200" gives the name A at (10, 20),
        // 300 wide and 200 high. A view name with a space in it would shift the numbers.
        var rects = run.Output.Split('\n').Where(l => l.StartsWith("rect ", StringComparison.Ordinal))
            .Select(l => l.Trim().Split(' '))
            .Select(w => (Name: w[1], X: F(w[2]), Y: F(w[3]), W: F(w[4]), H: F(w[5]))).ToArray();
        // Checked first because the loops below pass on an empty list: a view that was not shown
        // would otherwise count as not overlapping.
        foreach (var name in new[] { "StoryButton", "Playground", "MapScene", "TapGame/text_score", "TapGame/target" })
            Assert.Contains(rects, r => r.Name == name);
        foreach (var a in rects)
        foreach (var b in rects)
        {
            // Takes each pair of names once and skips a rectangle against itself; rectangles must
            // differ in name to be compared.
            if (string.CompareOrdinal(a.Name, b.Name) >= 0) continue;
            // The comparisons are strict, so views may touch: one from 0 to 100 and one starting
            // at 100 do not overlap.
            var overlap = a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
            Assert.False(overlap, $"{a.Name} ({a.X}, {a.Y}, {a.W}, {a.H}) overlaps {b.Name} ({b.X}, {b.Y}, {b.W}, {b.H})");
        }
        Assert.All(rects, r => Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= 1920 && r.Y + r.H <= 1080, $"{r.Name} leaves the screen"));

        // The ball's yellow: at the start of the panel's track before the throw, further along once it has met the gate.
        var playground = rects.Single(r => r.Name == "Playground");
        // The two windows cover the same rows but are 20 design pixels apart (250–290, then
        // 310–500), so yellow in the first cannot count for the second. The threshold of 20 is in
        // pixels of the screenshot, not design pixels.
        Assert.True(YellowIn(before, playground.X + 250, playground.X + 290, playground.Y + 108, playground.Y + 148) > 20, "no ball before the throw");
        Assert.True(YellowIn(flying, playground.X + 310, playground.X + 500, playground.Y + 108, playground.Y + 148) > 20, "no ball after the throw");
    }

    // The art bundle downloaded by the first start is damaged on the device (same size, 16 bytes at its head flipped):
    // the next start's playground load fails, and the log says which scene and why.
    [Fact]
    public async Task A_playground_scene_that_fails_to_load_is_logged_as_one_error_naming_the_scene_and_its_bundle()
    {
        await using var world = await GameWorld.StartAsync();
        // This run has to succeed first, since it puts the bundle on the device for the next start
        // to find.
        var first = world.Play(["wait page state=soft", "click UpdatePrompt/btn_confirm", "wait text Contacts: 0", "quit"]);
        Assert.True(first.ExitCode == 0, first.Output);
        using var manifest = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(world.Versions, "1", "manifest.json")));
        // The manifest maps the bundle's name to its file name, which is also its name in the data
        // folder. Single throws unless exactly one bundle is called sample_art.
        var art = manifest.RootElement.GetProperty("bundleInfos").EnumerateArray()
            .Single(b => b.GetProperty("name").GetString() == "sample_art").GetProperty("filename").GetString()!;
        var path = Path.Combine(world.DataDir, "bundles", art);
        var bytes = File.ReadAllBytes(path);
        for (var i = 0; i < 16; i++) bytes[i] ^= 0xFF;
        File.WriteAllBytes(path, bytes);

        // The script has no quit and waits for a text that is not expected; the condition on the
        // log is what this run waits for, so its exit code is not checked.
        world.Play(["wait text never shown"], () => world.LogText().Contains("Scene 'Playground' failed to load", StringComparison.Ordinal));

        var line = Assert.Single(world.LogText().Split('\n'), l => l.Contains("Scene 'Playground' failed to load", StringComparison.Ordinal));
        Assert.Contains("[ERROR]", line);
        Assert.Contains("sample_art", line);
    }

    [Fact]
    public async Task An_error_in_a_sample_module_names_the_modules_file_in_the_content_and_its_line()
    {
        await using var world = await GameWorld.StartAsync();
        // Called with a dot, hit receives nil as its self, and the error arises inside the module
        // rather than in this file.
        var fails = world.WriteFile("fails.lua", "require('game.TapGame').hit(nil)\n");

        var run = world.Play(["wait page state=soft", "click UpdatePrompt/btn_confirm", "wait text Taps: 0", "lua " + fails, "quit"]);

        Assert.True(run.ExitCode == 2, run.Output);
        // 56 is the line in TapGame.lua.txt where self is indexed; moving that line means changing
        // the number here and in the traceback check below.
        Assert.Contains("lua/game/TapGame.lua.txt:56: attempt to index a nil value (local 'self')", run.Output);
        Assert.Contains("stack traceback:", run.Output);
        // The leading tab and the "in" pick out a frame of the traceback, which the error message
        // above cannot match.
        Assert.Contains("\tlua/game/TapGame.lua.txt:56: in ", run.Output);
    }

    [Fact]
    public async Task A_ui_script_reads_and_clicks_the_say_dialog_through_the_whole_sample_story()
    {
        await using var world = await GameWorld.StartAsync();

        // Waiting for only the start of the second line lets the next click arrive while the rest
        // is still being written. The wait for the full sentence then shows that this click
        // completed the line instead of ending it.
        var run = world.Play(
        [
            "wait page state=soft",
            "click UpdatePrompt/btn_confirm",
            "wait text Taps: 0",
            "click StoryButton/btn",
            "wait text 向导 Guide",
            "wait text 欢迎来到 Orvex！这是一个小小的故事。",
            "click SayDialog/panel",
            "wait text Tap the orange",
            // A click while a line is written shows all of it; the next one ends it.
            "click SayDialog/panel",
            "wait text Tap the orange square as often as you can.",
            "click SayDialog/panel",
            "wait text 祝你好运！Good luck!",
            "click SayDialog/panel",
            "quit",
        ]);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("sample story: controls taken", run.Output);
    }

    private static float F(string text) => float.Parse(text, CultureInfo.InvariantCulture);

    // Pixels of the ball's colour inside a rectangle given in design pixels (1920 × 1080).
    private static int YellowIn(string png, float left, float right, float top, float bottom)
    {
        // Three channels are asked for whatever the PNG holds, because the offsets below count
        // three bytes a pixel.
        var shot = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        var count = 0;
        // In a shot 540 pixels high, a top of 108 becomes row 54. The casts drop fractions, and
        // the bottom row and right column are left out.
        for (var y = (int)(top * shot.Height / 1080); y < (int)(bottom * shot.Height / 1080); y++)
        for (var x = (int)(left * shot.Width / 1920); x < (int)(right * shot.Width / 1920); x++)
        {
            var at = (y * shot.Width + x) * 3;
            // Red 240, green 210, blue 40 counts; white does not, as its green is over the upper
            // limit and its blue too high.
            if (shot.Data[at] > 220 && shot.Data[at + 1] is > 180 and < 240 && shot.Data[at + 2] < 90) count++;
        }
        return count;
    }
}
