/*
 * Plays the launcher against a local development server and judges each run from both sides: the
 * game's exit code and output, and what the server recorded. Each test starts its own GameWorld,
 * bends the server's version.json, its faults or the game's arguments where needed, and then
 * drives the game with a UI script. The journal tells which requests reached a server and how they
 * were answered, while the event log tells what the game reported about itself. The setup has to
 * come before Play, since the version check is part of the start.
 */
using EndToEnd.Tests.Support;
using Orvex.DevServer;

namespace EndToEnd.Tests;

/// <summary>The game process, headless, against the development server on 127.0.0.1: the launcher's road from the
/// first frame to the sample game.</summary>
public sealed class LauncherFlowTests
{
    /// <summary>
    /// The tap at the end shows that the sample game takes input and not only that it is drawn.
    /// Tests that end the run on a condition of their own drop the closing quit with [..^1].
    /// </summary>
    private static readonly string[] AcceptAndPlay =
    [
        "wait page state=soft",
        "click UpdatePrompt/btn_confirm",
        "wait page model=updating",
        "wait text Taps: 0",
        "click TapGame/target",
        "wait text Taps: 1",
        "quit",
    ];

    [Fact]
    public async Task A_first_start_downloads_after_the_soft_prompt_and_a_second_has_nothing_to_download()
    {
        await using var world = await GameWorld.StartAsync();

        // Without the quit step the run lasts until milestone 130 is in, which a quit right after
        // the tap could cut off.
        var first = world.Play(AcceptAndPlay[..^1], () => world.Milestones().Contains(130));

        Assert.True(first.ExitCode == 0, first.Output);
        Assert.Equal([10, 40, 50, 60, 70, 80, 110, 120, 130], world.Milestones());
        // A bundle may arrive whole (200) or as a range (206), and either counts as served.
        Assert.Equal(2, world.Server.Journal.Of(DevServerRoute.Bundles).Count(r => r.StatusCode is 200 or 206));
        Assert.Contains(world.Server.Events.ReadEvents(), e => e.Name == "sample_game_start");

        // Only the journal is emptied. The event log keeps the first run's entries, so the next
        // run waits for a second finish_check_update and the last one is the one checked.
        world.Server.Journal.Clear();
        var second = world.Play(["wait text Taps: 0"], () => world.Server.Events.ReadEvents().Count(e => e.Name == "finish_check_update") == 2);

        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Empty(world.Server.Journal.Of(DevServerRoute.Bundles));
        Assert.Equal("immediate", world.Server.Events.ReadEvents().Last(e => e.Name == "finish_check_update").Arg("result"));
    }

    [Fact]
    public async Task Without_network_the_error_page_waits_for_a_retry_with_the_network_back()
    {
        await using var world = await GameWorld.StartAsync();

        // The first retry is made with the network still off; only the second, after "network
        // lan", can reach the server.
        var run = world.Play([
            "wait page model=error",
            "click LoadingScreen/message_box/btn_ok",
            "wait page model=error",
            "network lan",
            "click LoadingScreen/message_box/btn_ok",
            "wait page state=soft",
            "quit",
        ], "--network", "none");

        Assert.True(run.ExitCode == 0, run.Output);
        // The start and the first retry had no network, so a single version check arrives.
        Assert.Single(world.Server.Journal.Of(DevServerRoute.UpdateCheck));
    }

    [Fact]
    public async Task A_failing_mirror_hands_the_bundles_to_the_next_one()
    {
        await using var world = await GameWorld.StartAsync();
        // The first mirror points to a path under the same server, so its failed requests and the
        // good ones land in one journal.
        File.WriteAllText(Path.Combine(world.Versions, "1", "version.json"), """{ "code": 1, "mirrors": ["{base}/broken", "{base}"] }""");

        var run = world.Play(AcceptAndPlay[..^1], () => world.Server.Events.ReadEvents().Any(e => e.Name == "download_bundle_retry"));

        Assert.True(run.ExitCode == 0, run.Output);
        var served = world.Server.Journal.Of(DevServerRoute.Bundles).Where(r => r.StatusCode is 200 or 206).ToArray();
        Assert.Equal(2, served.Length);
        // The served paths begin at the root and not with /broken, so both bundles came from the
        // second mirror.
        Assert.All(served, r => Assert.StartsWith("/bundles/", r.PathAndQuery));
        Assert.Contains(world.Server.Events.ReadEvents(), e => e.Name == "download_bundle_retry");
    }

    [Fact]
    public async Task An_app_below_the_required_build_gets_the_hard_prompt()
    {
        await using var world = await GameWorld.StartAsync();
        // The threshold lies far above the app's build, which makes the update a forced one.
        File.WriteAllText(Path.Combine(world.Versions, "1", "version.json"),
            """{ "code": 1, "force_update": { "below_version_code": 100000, "url": "https://store.example/orvex" } }""");

        var run = world.Play(["wait page state=hard", "quit"]);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Empty(world.Server.Journal.Of(DevServerRoute.Bundles));
    }

    [Fact]
    public async Task A_failing_version_check_is_retried_over_the_rotating_roots_until_one_answers()
    {
        await using var world = await GameWorld.StartAsync();
        // Both servers offer the same content folder, so whichever root answers leads to the same
        // soft prompt.
        await using var second = await DevServerHost.StartAsync(new DevServerOptions { ContentDirectory = world.Versions });
        // Each fault is used up after one request. The checks go first root (500), second root
        // (garbage), first root again (200), so one journal holds two entries and the other holds
        // one.
        world.Server.Faults.Set(DevServerRoute.UpdateCheck, Fault.Status(500, times: 1));
        second.Faults.Set(DevServerRoute.UpdateCheck, Fault.GarbageBody(times: 1));

        var run = world.Play(["wait page state=soft", "quit"], "--set", "application.local.root1=" + second.Root);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal([500, 200], world.Server.Journal.Of(DevServerRoute.UpdateCheck).Select(r => r.StatusCode));
        Assert.Equal([FaultKind.GarbageBody], second.Journal.Of(DevServerRoute.UpdateCheck).Select(r => r.Fault));
    }

    [Fact]
    public async Task A_version_check_that_times_out_moves_on_to_the_next_root()
    {
        await using var world = await GameWorld.StartAsync();
        await using var second = await DevServerHost.StartAsync(new DevServerOptions { ContentDirectory = world.Versions });
        // Longer than the check's time-out, so the game gives up on the first root and asks the second.
        world.Server.Faults.Set(DevServerRoute.UpdateCheck, Fault.Delayed(TimeSpan.FromSeconds(40), times: 1));

        var run = world.Play(["wait page state=soft", "quit"], "--set", "application.local.root1=" + second.Root);

        Assert.True(run.ExitCode == 0, run.Output);
        // The delayed request is the only one the first root gets; the good answer comes from the
        // second.
        Assert.Equal([FaultKind.Delay], world.Server.Journal.Of(DevServerRoute.UpdateCheck).Select(r => r.Fault));
        Assert.Equal([200], second.Journal.Of(DevServerRoute.UpdateCheck).Select(r => r.StatusCode));
    }

    [Fact]
    public async Task A_tester_gets_the_developer_page_before_any_download()
    {
        await using var world = await GameWorld.StartAsync();
        File.WriteAllText(Path.Combine(world.Versions, "1", "version.json"), """{ "code": 1, "tester": true }""");

        var run = world.Play(["wait page model=dev", "quit"]);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Empty(world.Server.Journal.Of(DevServerRoute.Bundles));
    }

    [Theory]
    [InlineData("jump LoadingScreen", "unknown command \"jump\"")]
    [InlineData("wait page model", "\"wait page\" needs CONTROLLER=PAGE")]
    [InlineData("network wifi", "\"network\" takes none or lan")]
    [InlineData("probe restart fail 9", "\"probe\" takes \"restart\" or \"restart fail STEP\" (STEP 1 to 5)")]
    public async Task A_malformed_script_is_refused_with_its_line_and_code_2(string line, string message)
    {
        await using var world = await GameWorld.StartAsync();

        var run = world.Play(["wait page state=soft", line]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(":2: " + message, run.Output);
        // No version check arrived, so the script was refused before the launcher asked for an
        // update, although its first line was valid.
        Assert.Empty(world.Server.Journal.Of(DevServerRoute.UpdateCheck));
    }
}
