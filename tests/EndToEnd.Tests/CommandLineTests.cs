/*
 * Starts the game as a separate process with chosen arguments and judges it from outside, by exit
 * code and printed output. Runs that end by themselves go through GameRun.Start, which hands back
 * the finished result; tests that must act on a running game hold a GameProcess, wait for a known
 * line and then look or send a signal. Exit codes are part of what is checked: 0 for success, 1
 * for a Lua file that raises, 2 for a refused command line, and 128 plus the number for a signal.
 * Scripts, profiles and game data lie in a temporary folder made for each test case and deleted
 * after it.
 */
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>The game process's command line: help, refusals before any window or engine, the Lua runner, the SDK
/// profile, and the signals that end a run.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so the random name
    /// gives every case a folder of its own, even beside another test run on the same machine.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orvex-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(_folder);

    private string DataDir => Path.Combine(_folder, "data");

    [Fact]
    public void Help_prints_the_options_and_a_bad_line_is_refused_before_the_engine_starts()
    {
        var help = GameRun.Start(["--help"], headless: false);
        Assert.Equal(0, help.ExitCode);
        Assert.All(["--headless", "--frames N", "--lua FILE [ARGS...]", "--sdk-profile FILE", "--screenshot PATH"], o => Assert.Contains(o, help.Output));

        // Without --headless: the check comes before the display probe, so no machine opens a window for it.
        foreach (var (args, says) in new (string[], string)[]
        {
            (["--bogus"], "Unknown option --bogus."),
            (["--frames", "many"], "--frames needs a whole number"),
            (["--ui-wait", "NaN"], "--ui-wait needs a number of seconds above 0, not \"NaN\"."),
            (["--sdk-profile", Path.Combine(_folder, "missing.json")], "missing.json"),
            (["--lua", Path.Combine(_folder, "missing.lua")], "missing.lua\" does not exist"),
        })
        {
            // Exit code 2 separates a refused line from a Lua failure, which ends with 1; the
            // absent engine line shows that the refusal came first.
            var run = GameRun.Start(args, headless: false);
            Assert.True(run.ExitCode == 2, run.Output);
            Assert.Contains(says, run.Output);
            Assert.DoesNotContain("Engine started", run.Output);
        }
    }

    [Fact]
    public void A_lua_file_runs_over_the_game_bindings_with_its_arguments_and_frames_while_it_waits()
    {
        // The script reports what it was given. The file is passed twice, once as the option's
        // value and once as the first argument, so arg[0] == ... compares the script's path with
        // that argument and gives true. The arguments are then the path, "--frames" and "x": a
        // count of 3, with "--frames" as arg[2].
        var file = Path.Combine(_folder, "version.lua");
        File.WriteAllText(file, """
            local helper = require("helper")
            print("version " .. CS.Orvex.Framework.Framework.Version, arg[0] == ..., select("#", ...), arg[2])
            async(function()
              local first = CS.EngineCore.Time.FrameCount
              helper.wait_until(function() return CS.EngineCore.Time.FrameCount >= first + 3 end)
              print("waited " .. (CS.EngineCore.Time.FrameCount - first) .. " frames")
            end)
            """);
        // Lies beside the script, so the require succeeds only if the script's own folder is
        // searched.
        File.WriteAllText(Path.Combine(_folder, "helper.lua"), """
            return { wait_until = function(holds) while not holds() do coroutine.yield() end end }
            """);

        // What follows the Lua file belongs to the script: read as a game option, "--frames x"
        // would be refused for not being a whole number.
        var run = GameRun.Start(["--data-dir", DataDir, "--lua", file, file, "--frames", "x"]);

        Assert.True(run.ExitCode == 0, run.Output);
        // print puts tabs between its values. The version is written out here, so this line has to
        // change together with Framework.Version.
        Assert.True(run.Output.Contains("version 1.4.4\ttrue\t3\t--frames"), run.Output);
        // Exactly 3 shows that the waiting coroutine is resumed on each frame; one resumed every
        // second frame would first see the condition hold at 4.
        Assert.Contains("waited 3 frames", run.Output);
    }

    [Theory]
    [InlineData("local x = 1\nerror(\"the chunk gave up\")\n", ":2: the chunk gave up")]
    [InlineData("async(function()\n  coroutine.yield()\n  error(\"gave up a frame later\")\nend)\n", ":3: gave up a frame later")]
    public void A_raising_lua_file_exits_1_with_its_file_line_and_traceback(string chunk, string says)
    {
        var file = Path.Combine(_folder, "raises.lua");
        File.WriteAllText(file, chunk);

        var run = GameRun.Start(["--data-dir", DataDir, "--lua", file]);

        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Contains(file + says, run.Output);
        Assert.Contains("stack traceback:", run.Output);
    }

    [Fact]
    public void A_failing_require_in_a_lua_file_names_the_files_it_tried()
    {
        var file = Path.Combine(_folder, "requires.lua");
        File.WriteAllText(file, "require(\"game.helper\")\n");

        var run = GameRun.Start(["--data-dir", DataDir, "--lua", file]);

        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Contains("module 'game.helper' not found", run.Output);
        // The dot in the module name becomes a folder separator, and both the plain file and the
        // folder's init.lua are expected in the message.
        Assert.Contains("no file '" + Path.Combine(_folder, "game", "helper.lua") + "'", run.Output);
        Assert.Contains("no file '" + Path.Combine(_folder, "game", "helper", "init.lua") + "'", run.Output);
    }

    [Fact]
    public void A_profile_file_reaches_the_stand_ins_of_the_game()
    {
        var profile = Path.Combine(_folder, "profile.json");
        // Sets the outcome of a single operation; the line awaited below appears in the game's
        // output only if the profile was read and passed on.
        File.WriteAllText(profile, """{"operations": {"socialNetwork.appLink": {"outcome": "no_fill"}}}""");

        using var game = GameProcess.Start(["--data-dir", DataDir, "--sdk-profile", profile]);

        Assert.True(game.WaitForLine("fbapplink: no app link", TimeSpan.FromMinutes(1)), game.Output);
    }

    /// <summary>
    /// The expected codes follow the shell convention of 128 plus the signal number: 128 + 1 = 129,
    /// 128 + 2 = 130, 128 + 15 = 143.
    /// </summary>
    [Theory]
    [InlineData(1, 129)]
    [InlineData(2, 130)]
    [InlineData(15, 143)]
    public void Sighup_sigint_and_sigterm_end_the_game_through_its_quit_path(int signal, int exitCode)
    {
        // The "local" start: the development server runs inside the game, and it must stop with it.
        using var game = GameProcess.Start(["--data-dir", DataDir]);
        // Signals are sent only once the services are up, so that the quit path has a running
        // server to stop.
        Assert.True(game.WaitForLine("Online services started", TimeSpan.FromMinutes(1)), game.Output);

        var sent = System.Diagnostics.Stopwatch.StartNew();
        // A signal sent again at once (a shell and a supervisor both passing it on) is said once.
        for (var i = 0; i < 3; i++) game.Signal(signal);
        // The 30 seconds are deliberately longer than the limit checked below, so a slow exit is
        // still reported with its code and time; no code at all means the game did not end.
        var code = game.WaitForExit(TimeSpan.FromSeconds(30));

        Assert.True(code == exitCode, $"exit code {code?.ToString() ?? "none (killed)"} after {sent.Elapsed.TotalSeconds:0.0} s\n{game.Output}");
        Assert.Single(game.Output.Split('\n'), l => l.EndsWith(": ending the game.", StringComparison.Ordinal));
        // A second is the aim; a loaded machine gets slack, a hung game does not.
        Assert.True(sent.Elapsed < TimeSpan.FromSeconds(5), $"the game took {sent.Elapsed.TotalSeconds:0.0} s to end");
    }

    public void Dispose()
    {
        // A folder that cannot be deleted, for instance because a file in it is still open, is
        // left behind and does not fail the test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
