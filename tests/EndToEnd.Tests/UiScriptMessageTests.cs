/*
 * Runs the game with UI scripts that must fail and checks exit code 2 and the message printed. The
 * first test uses GameRun directly, since a missing file or unknown command is reported without a
 * server. The second plays two-line scripts through a GameWorld, whose server brings up the update
 * prompt that the failing command is then tried against.
 */
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>What a UI script's errors say: the option, the path or the wait as written, and what is there instead;
/// each one line, said once.</summary>
public sealed class UiScriptMessageTests
{
    [Fact]
    public void A_missing_script_names_the_option_and_an_unknown_command_lists_the_commands_that_help_shows_too()
    {
        // The fresh GUID folder is never created, so the path cannot exist by chance.
        var missing = Path.Combine(Path.GetTempPath(), "orvex-" + Guid.NewGuid().ToString("N"), "nothere.ui");
        var run = GameRun.Start(["--ui-script", missing], headless: false);
        Assert.True(run.ExitCode == 2, run.Output);
        Assert.Contains($"--ui-script: the file \"{missing}\" does not exist.", run.Output);

        var script = Path.Combine(Path.GetTempPath(), "orvex-clik-" + Guid.NewGuid().ToString("N") + ".ui");
        File.WriteAllText(script, "# one typo\nclik UpdatePrompt/btn_confirm\n");
        try
        {
            run = GameRun.Start(["--ui-script", script], headless: false);
        }
        finally
        {
            File.Delete(script);
        }
        Assert.True(run.ExitCode == 2, run.Output);
        Assert.Contains($"{script}:2: unknown command \"clik\"; the commands are wait, click, type, pause, resume, focus, network, screenshot, lua, probe, quit.", run.Output);

        var help = GameRun.Start(["--help"], headless: false);
        Assert.All(["wait page CONTROLLER=PAGE", "wait text TEXT", "click PATH", "type PATH TEXT", "probe restart [fail STEP]"], c => Assert.Contains(c, help.Output));
    }

    /// <summary>
    /// The "5 s" in the two wait cases repeats the --ui-wait value passed below; change them
    /// together.
    /// </summary>
    [Theory]
    [InlineData("click UpdatePrompt/btn_nothere", "\"UpdatePrompt\" has no child \"btn_nothere\"; its children: ", "\"btn_confirm\"")]
    [InlineData("click UpdatePrompt/btn_confirm/nothere", "\"UpdatePrompt/btn_confirm\" has no child \"nothere\"; its children: ", "\"title\"")]
    [InlineData("type Nowhere/input text", "there is no UI panel object or shown view \"Nowhere\"; the UI panel objects: ", "\"UpdatePrompt\"")]
    [InlineData("wait text Taps: 99", "did not appear within 5 s; the texts shown: ", "\"Update available\"")]
    [InlineData("wait page state=nothing", "did not appear within 5 s; the pages shown: ", "state=soft")]
    public async Task A_failed_command_names_what_was_written_and_what_is_there_once(string command, string says, string lists)
    {
        await using var world = await GameWorld.StartAsync();

        // A short wait for the two waits that fail: what they say does not depend on how long they waited.
        var run = world.Play(["wait page state=soft", command], "--ui-wait", "5");

        Assert.True(run.ExitCode == 2, run.Output);
        // Single fails on a repeated message as well as on a missing one.
        var line = Assert.Single(run.Output.Split('\n'), l => l.Contains($":2: {command}: ", StringComparison.Ordinal));
        Assert.Contains(says, line);
        // Searching only from the explanation onwards keeps the echoed command from matching. The
        // check above ensures IndexOf is not -1, which would make the slice throw.
        Assert.Contains(lists, line[line.IndexOf(says, StringComparison.Ordinal)..]);
        Assert.DoesNotContain("[ERROR]", run.Output);
    }
}
