using System.Net;
using System.Net.Sockets;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>The repository's ./run as a game programmer calls it from a folder of their own, and what the game's
/// console shows: paths taken from the caller's folder, a Lua run's standard output its own, signals that end the game
/// and its virtual screen or its build, one line per failed version check.</summary>
[Collection(RunAloneCollection.Name)]
public sealed class RunScriptTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orvex-run-" + Guid.NewGuid().ToString("N"));

    public RunScriptTests() => Directory.CreateDirectory(_folder);

    [Fact]
    public void Paths_are_taken_from_the_callers_folder_and_a_lua_runs_output_is_its_own()
    {
        File.WriteAllText(Path.Combine(_folder, "ok.lua"), "print('from the chunk', ...)\nio.write('written\\n')\n");

        using (var lua = GameProcess.StartRunScript(["--headless", "--lua", "ok.lua", "one"], _folder))
        {
            Assert.True(lua.WaitForExit(Patience) == 0, lua.Output);
            // The engine's lines went to standard error; standard output holds the chunk's alone.
            Assert.Equal(["from the chunk\tone", "written"], lua.StandardOutput);
            Assert.Contains("Engine started", lua.Output);
        }

        using (var game = GameProcess.StartRunScript(["--headless", "--frames", "2", "--screenshot", "shot.png", "--data-dir", "data", "--no-embedded-server"], _folder))
        {
            Assert.True(game.WaitForExit(Patience) == 0, game.Output);
        }
        Assert.True(File.Exists(Path.Combine(_folder, "shot.png")));
        Assert.True(File.Exists(Path.Combine(_folder, "data", EngineCore.EngineLog.LogFileRelativePath)));
    }

    [Fact]
    public void A_bad_command_line_under_the_virtual_screen_prints_only_its_error()
    {
        using var run = GameProcess.StartRunScript(["--frames", "many"], _folder);

        Assert.True(run.WaitForExit(Patience) == 2, run.Output);
        Assert.Contains("--frames needs a whole number", run.Output);
        Assert.DoesNotContain("virtual screen", run.Output);
    }

    [Fact]
    public void Sigterm_to_the_run_script_ends_the_game_and_then_its_virtual_screen()
    {
        using var run = GameProcess.StartRunScript(["--data-dir", Path.Combine(_folder, "data")], _folder);
        Assert.True(run.WaitForLine("Online services started", Patience), run.Output);
        var children = ChildrenOf(run.Id);
        var game = Assert.Single(children, c => c.Name == "Orvex.Desktop").Pid;
        var screen = Assert.Single(children, c => c.Name == "Xvfb").Pid;

        // Signals that follow one another closely are said once, and the game ends once.
        for (var i = 0; i < 3; i++) run.Signal(15);

        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(30)) == 143, run.Output);
        var lines = run.Output.Split('\n');
        Assert.Single(lines, l => l == "SIGTERM: ending the game.");
        Assert.Single(lines, l => l.StartsWith("No display: the game runs under a virtual screen (Xvfb)", StringComparison.Ordinal));
        Assert.DoesNotContain("X connection", run.Output);
        Assert.False(Directory.Exists($"/proc/{game}"), $"the game ({game}) is still running");
        Assert.False(Directory.Exists($"/proc/{screen}"), $"the virtual screen ({screen}) is still running");
    }

    [Theory]
    [InlineData(2, 130, "SIGINT")]
    [InlineData(15, 143, "SIGTERM")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_signal_during_the_build_stops_it_and_says_so_with_the_signals_exit_code(int signal, int exitCode, string name)
    {
        // A copy of ./run with no game built beside it, so it builds, and a stand-in for dotnet that builds until a
        // signal ends it, reporting that as MSBuild does. The real build is left alone: the tests run its output.
        var repo = Path.Combine(_folder, "repo");
        Directory.CreateDirectory(Path.Combine(repo, ".ci"));
        var run = Path.Combine(repo, "run");
        File.Copy(Path.Combine(GameRun.Repository, "run"), run);
        File.Copy(Path.Combine(GameRun.Repository, ".ci", "prepare.sh"), Path.Combine(repo, ".ci", "prepare.sh"));
        var tools = Path.Combine(_folder, "tools");
        Directory.CreateDirectory(tools);
        var dotnet = Path.Combine(tools, "dotnet");
        File.WriteAllText(dotnet, """
            #!/usr/bin/env bash
            trap 'echo "Build FAILED."; echo "    0 Warning(s)"; echo "    0 Error(s)"; exit 1' INT TERM
            echo $$ > build.pid.new && mv build.pid.new build.pid
            while :; do sleep 0.1; done
            """);
        const UnixFileMode executable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        File.SetUnixFileMode(run, executable);
        File.SetUnixFileMode(dotnet, executable);
        var path = tools + ":" + Environment.GetEnvironmentVariable("PATH");

        using var building = GameProcess.StartScript(run, ["--headless"], _folder, new Dictionary<string, string> { ["PATH"] = path });
        var pidFile = Path.Combine(_folder, "build.pid");
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(pidFile) && deadline.Elapsed < Patience && !building.HasExited(TimeSpan.FromMilliseconds(50))) { }
        Assert.True(File.Exists(pidFile), "the build did not start\n" + building.Output);
        var build = int.Parse(File.ReadAllText(pidFile));

        building.Signal(signal);

        Assert.True(building.WaitForExit(TimeSpan.FromSeconds(30)) == exitCode, building.Output);
        Assert.Contains($"{name}: the build was interrupted; the game did not start.", building.Output);
        Assert.DoesNotContain("Build FAILED", building.Output);
        Assert.False(Directory.Exists($"/proc/{build}"), $"the build ({build}) is still running");
    }

    [Fact]
    public void Each_failed_version_check_is_one_line_naming_the_address_and_the_reason()
    {
        var root = $"http://127.0.0.1:{ClosedPort()}";
        var url = root + "/Root/Update/check";
        using var game = GameProcess.Start(["--data-dir", Path.Combine(_folder, "data"), "--no-embedded-server", "--set", "application.local.root=" + root]);

        // Three attempts: the retries go on, each with its own line.
        var failed = $"[ERROR] FrameworkLauncher: CheckVersion: {url} failed (Error, source 4): Request Finished with Error! ";
        Assert.True(game.WaitForLine(failed, Patience, count: 3), game.Output);

        var lines = game.Output.Split('\n');
        Assert.All(lines.Where(l => l.Contains(failed, StringComparison.Ordinal)), l => Assert.Contains("refused", l, StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("[ERROR]", StringComparison.Ordinal) && !l.Contains(failed, StringComparison.Ordinal));
    }

    // A loopback port that nothing listens on: taken from the system, then let go.
    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    // The direct children of a process, from /proc/<pid>/stat: "pid (name) state ppid ...".
    private static List<(int Pid, string Name)> ChildrenOf(int parent)
    {
        var children = new List<(int, string)>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (IOException) { continue; }
            var open = stat.IndexOf('(');
            var close = stat.LastIndexOf(')');
            var fields = stat[(close + 2)..].Split(' ');
            if (int.Parse(fields[1]) == parent) children.Add((pid, stat[(open + 1)..close]));
        }
        return children;
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
