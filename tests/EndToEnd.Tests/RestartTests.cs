using System.Globalization;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Support;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>The game process restarting itself from Lua against the development server: the teardown over five frame
/// ends, the first scene and the whole launcher road again, and a restart whose step fails ending in a quit.</summary>
public sealed partial class RestartTests
{
    // Rebinds the frame function so the restart is asked for from Lua's per-frame step (twice: the second is ignored);
    // the sample's script component reports its Destroy, and the old game's score label is renamed so that a later
    // "wait text Taps: 0" only matches the game the restart brings back.
    private const string RestartFromUpdate = """
        io.stdout:setvbuf('line')
        local Env = CS.Orvex.Framework.FrameworkEnvironment
        local Time = CS.EngineCore.Time
        print("probe: old framework " .. Env.Framework.InstanceId)
        local gate = CS.EngineCore.GameObject.Find("Gate"):GetComponent(CS.Orvex.Framework.LuaBridge.LuaBehaviour):GetMetatable()
        local view = gate.view
        gate.view = { Dispose = function() print("probe: gate destroyed at frame " .. Time.FrameCount) view:Dispose() end }
        CS.UiKit.GRoot.Instance:GetChild("TapGame"):GetChild("text_score").Text = "old game"
        function LuaUpdateEvent()
            Env.Environment:Restart()
            Env.Environment:Restart()
        end
        Env.Environment:Init()
        """;

    // The first start: accept the download, then wait for the game and its playground scene.
    private static readonly string[] IntoTheGame = ["wait page state=soft", "click UpdatePrompt/btn_confirm", "wait text Taps: 0", "wait text Contacts: 0"];

    private const string AfterRestart = """
        io.stdout:setvbuf('line')
        print("probe: new framework " .. CS.Orvex.Framework.FrameworkEnvironment.Framework.InstanceId)
        print("probe: loader extension " .. tostring(CS.UiKit.UIObjectFactory.LoaderExtension))
        CS.Orvex.Framework.Platforms.EventService.Instance:trackEvent("after_restart")
        """;

    [Fact]
    public async Task A_restart_from_Lua_tears_down_over_five_frame_ends_and_the_game_comes_back_whole()
    {
        await using var world = await GameWorld.StartAsync();
        var (restart, after) = (world.WriteFile("restart.lua", RestartFromUpdate), world.WriteFile("after.lua", AfterRestart));

        var run = world.Play([
            .. IntoTheGame,
            "probe restart",
            "lua " + restart,
            "wait text Taps: 0",
            "wait text Contacts: 0",
            "lua " + after,
        ], () => world.Server.Events.ReadEvents().Any(e => e.Name == "after_restart"));

        Assert.True(run.ExitCode == 0, run.Output);
        var steps = StepFrames(run.Output);
        Assert.True(steps.Select(s => s.Step).SequenceEqual([1, 2, 3, 4, 5]), run.Output);
        var first = steps[0].Frame;
        Assert.Equal([first, first, first + 1, first + 2, first + 3], steps.Select(s => s.Frame));
        // The script component's Destroy ran in the frame of the request, at its destroy step, before step 2 closed Lua.
        Assert.Contains("probe: gate destroyed at frame " + first, run.Output);
        Assert.NotEqual(ProbedId(run.Output, "old"), ProbedId(run.Output, "new"));
        // The UI teardown dropped the remote image loader; the new launcher put it back.
        Assert.Contains("probe: loader extension Orvex.Framework.RemoteLoader", run.Output);

        Assert.Equal([10, 40, 50, 60, 70, 80, 110, 120, 130, 10, 40, 50, 60, 70, 80, 110, 120, 130], world.Milestones());
        Assert.Equal(2, world.Server.Events.ReadEvents().Count(e => e.Name == "sample_game_start"));
        var log = world.LogText();
        Assert.Contains("Restart: a restart is already running; this call is ignored.", log);
        Assert.DoesNotContain("ObjectDisposedException", log);
        Assert.DoesNotContain("already loaded", log);
        Assert.DoesNotContain("has been disposed", log);
    }

    // Asks for the restart FRAMES frames after the game's start (0: at once), while its loads (the playground scene,
    // the tester check) may still run; the old score label is renamed so the next wait only matches the new game.
    private const string RestartAfterFrames = """
        io.stdout:setvbuf('line')
        local Env = CS.Orvex.Framework.FrameworkEnvironment
        local frames = FRAMES
        CS.UiKit.GRoot.Instance:GetChild("TapGame"):GetChild("text_score").Text = "old game"
        print("probe: restart " .. frames .. " frames after the start")
        if frames == 0 then
            Env.Environment:Restart()
        else
            local seen = 0
            function LuaUpdateEvent()
                seen = seen + 1
                if seen == frames then Env.Environment:Restart() end
            end
            Env.Environment:Init()
        end
        """;

    // Ten restarts a run, one game after another, cover the first forty frames of the game's start in four runs.
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(20)]
    [InlineData(30)]
    public async Task A_restart_at_any_of_the_first_frames_of_the_game_start_leaves_the_process_running(int firstFrame)
    {
        await using var world = await GameWorld.StartAsync();
        var frames = Enumerable.Range(firstFrame, 10).ToArray();
        var restarts = frames.SelectMany(f => new[]
        {
            "wait text Taps: 0",
            "lua " + world.WriteFile($"restart{f}.lua", RestartAfterFrames.Replace("FRAMES", f.ToString(CultureInfo.InvariantCulture))),
        });

        var run = world.Play([
            "wait page state=soft",
            "click UpdatePrompt/btn_confirm",
            "probe restart",
            .. restarts,
            "wait text Taps: 0",
            "wait text Contacts: 0",
            "quit",
        ]);

        Assert.True(run.ExitCode == 0, run.Output);
        foreach (var f in frames) Assert.Contains($"probe: restart {f} frames after the start", run.Output);
        Assert.Equal(frames.Length * 5, StepFrames(run.Output).Length);
        Assert.DoesNotContain("ObjectDisposedException", world.LogText());
    }

    [Fact]
    public async Task A_failing_user_interface_step_reports_one_catch_event_runs_the_last_steps_and_quits()
    {
        await using var world = await GameWorld.StartAsync();
        var restart = world.WriteFile("restart.lua", RestartFromUpdate);

        var run = world.Play([
            .. IntoTheGame,
            "probe restart fail 3",
            "lua " + restart,
            "wait text never shown",
        ]);

        // The quit ends the run before the script's last wait could time out.
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal([1, 2, 3, 4, 5], StepFrames(run.Output).Select(s => s.Step));
        var served = world.Server.Events.ReadEvents().Where(e => e.Name == "ui_environment_dispose").ToArray();
        var saved = world.SavedEventsText();
        if (served.Length == 1)
        {
            Assert.Equal("catch", served[0].Arg("type"));
            Assert.Equal("a failure the UI script put into restart step 3", served[0].Arg("error"));
            Assert.DoesNotContain("ui_environment_dispose", saved);
        }
        else
        {
            Assert.Empty(served);
            Assert.Single(Regex.Matches(saved, "ui_environment_dispose"));
            Assert.Contains("catch", saved);
        }
        // Nothing else failed, and the first scene did not come back.
        Assert.DoesNotContain(world.Server.Events.ReadEvents(), e => e.Name is { } name && name.EndsWith("_environment_dispose", StringComparison.Ordinal) && name != "ui_environment_dispose");
        Assert.Equal(1, world.Milestones().Count(m => m == 10));
    }

    [DisplayFact]
    public async Task In_a_window_the_loading_screen_is_drawn_again_after_a_restart()
    {
        await using var world = await GameWorld.StartAsync();
        var restart = world.WriteFile("restart.lua", RestartFromUpdate);
        var shot = Screenshots.Fresh("game_loading_after_restart.png");

        var run = world.Play([
            .. IntoTheGame,
            "lua " + restart,
            "wait page model=bg",
            "screenshot " + shot,
            "wait text Taps: 0",
            "quit",
        ], null, false);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(new FileInfo(shot).Length > 10_000, shot);
        // The loading screen is sky and hills; the sample game's background is one dark slate colour.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        var colours = new HashSet<int>();
        for (var y = 0; y < image.Height; y += image.Height / 16)
        {
            var at = (y * image.Width + image.Width / 2) * 3;
            colours.Add(image.Data[at] << 16 | image.Data[at + 1] << 8 | image.Data[at + 2]);
        }
        Assert.True(colours.Count > 4, $"the frame after the restart is nearly one colour ({colours.Count}): not the loading screen");
    }

    private static (int Step, int Frame)[] StepFrames(string output) => [.. StepLine().Matches(output)
        .Select(m => (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))];

    private static string ProbedId(string output, string which) =>
        Regex.Match(output, "probe: " + which + " framework (-?\\d+)") is { Success: true } m ? m.Groups[1].Value
            : throw new Xunit.Sdk.XunitException($"no \"{which}\" framework line in the output:\n{output}");

    [GeneratedRegex(@"restart step (\d) at frame (\d+)")]
    private static partial Regex StepLine();
}
