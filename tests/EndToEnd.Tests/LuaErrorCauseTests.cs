/*
 * Runs Lua code that is broken or misused in known ways and checks that the message names the Lua
 * line and the cause. Three of the tests save a chunk as run.lua through RunLua, with any
 * component modules put beside it by WriteModule, and read the exit code and output of that run.
 * The syntax error test takes the longer road: PackSample copies the sample, inserts the bad line
 * and packs the copy into the folder a GameWorld serves, so the broken module reaches the game as
 * downloaded content.
 */
using System.Diagnostics;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>Lua-facing errors name their cause in Lua's words: the module and line that started a failed start, the
/// step of a component's handler, a nil where a type or an object was due, a path outside the grid, and the handlers a
/// script component never gets called.</summary>
public sealed class LuaErrorCauseTests : IDisposable
{
    // Short: Lua shortens a chunk name of more than 59 characters from the left.
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orvex-cause-" + Guid.NewGuid().ToString("N")[..12]);

    public LuaErrorCauseTests() => Directory.CreateDirectory(_folder);

    [Theory]
    // Required by the entry module itself.
    [InlineData("game/TapGame.lua.txt", 12, "function TapGame.broken(local) end", null,
        "lua/game/TapGame.lua.txt:13: <name> or '...' expected near 'local'", "lua/LuaMain.lua.txt:20: in ")]
    // Run by a script component the entry module adds.
    [InlineData("game/Gate.lua.txt", 6, "local local", "CS.EngineCore.GameObject('Walker'):AddLuaBehaviour('game.Gate')",
        "lua/game/Gate.lua.txt:7: <name> expected near 'local'", "lua/LuaMain.lua.txt:21: in ")]
    public async Task A_syntax_error_in_a_module_the_entry_module_loads_puts_that_modules_line_on_the_error_page(
        string module, int afterLine, string broken, string? addedToEntry, string cause, string calledFrom)
    {
        await using var world = await GameWorld.StartAsync();
        // Packing has to be done before the play starts, since the game downloads what lies in the
        // version folder. A null edit is skipped by PackSample.
        PackSample(world, (module, afterLine, broken), addedToEntry is null ? null : ("LuaMain.lua.txt", 20, addedToEntry));

        var run = world.Play(["wait page state=soft", "click UpdatePrompt/btn_confirm", "wait page model=error", "wait text " + cause, "quit"]);

        Assert.True(run.ExitCode == 0, run.Output);
        var log = world.LogText();
        var line = Assert.Single(log.Split('\n'), l => l.Contains("The Lua start failed:", StringComparison.Ordinal));
        // The cause must end the line, so no C# text may trail it; TrimEnd drops a carriage return
        // left by the split.
        Assert.EndsWith("The Lua start failed: " + cause, line.TrimEnd());
        // The whole chain follows in the log: the module that failed to load, and where it was asked for.
        Assert.Contains("error loading module 'game.", log);
        Assert.Contains("stack traceback:", log);
        Assert.Contains(calledFrom, log);
        Assert.DoesNotContain("LuaException", log);
    }

    public static TheoryData<string, string, string[]> LuaFailures => new()
    {
        {
            // Awake called by AddLuaBehaviour itself reaches the chunk that added the component.
            "local go = CS.EngineCore.GameObject('Door')\ngo:AddLuaBehaviour('Door')\n",
            "Door.lua:2: no awakening\n  in \"Awake\" of the script component Door on Door",
            ["LuaKit.LuaException", "GameObjectExtension"]
        },
        {
            "local go = CS.EngineCore.GameObject('Paths')\ngo:AddComponent(CS.PathKit.PathFindr)\n",
            "run.lua:2: EngineCore.GameObject.AddComponent: bad argument #1 'type' (the type given is nil: a misspelt CS. name gives nil)",
            ["ArgumentNullException"]
        },
        {
            "local finder = CS.EngineCore.GameObject('Paths'):AddComponent(CS.PathKit.PathFinder)\nfinder:StartPath(nil)\n",
            "run.lua:2: PathKit.PathFinder.StartPath: bad argument #1 'path' (PathKit.Path expected, got nil)",
            ["ArgumentNullException"]
        },
        {
            // A frame function bound by Init raises a few frames in, while a task keeps the run going.
            "local frames = 0\nfunction LuaUpdateEvent() frames = frames + 1 if frames == 3 then error('no update') end end\n"
                + "CS.Orvex.Framework.FrameworkEnvironment.Environment:Init()\n"
                + "async(function() for i = 1, 30 do coroutine.yield() end end)\n",
            "run.lua:2: no update\n  in the frame function \"LuaUpdateEvent\"",
            ["LuaKit.LuaException"]
        },
        {
            // A pump is called again after an error in the game; in a run its first error is the run's.
            "CS.EngineCore.Engine.Current:AddPump(0, function() error('no pumping') end)\n"
                + "async(function() for i = 1, 30 do coroutine.yield() end end)\n",
            "run.lua:1: no pumping\n  in a pump (Engine.AddPump)",
            ["LuaKit.LuaException"]
        },
    };

    [Theory]
    [MemberData(nameof(LuaFailures))]
    public void A_lua_run_that_fails_says_why_in_luas_words_without_csharp_frames(string chunk, string says, string[] never)
    {
        // Written for every row, though only the first one adds the component.
        WriteModule("Door", "function Door:Awake() error('no awakening') end");

        var run = RunLua(chunk);

        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Contains(says, run.Output);
        Assert.Contains("stack traceback:", run.Output);
        Assert.DoesNotContain("raised in C#", run.Output);
        // This is how the lines of a .NET stack trace begin.
        Assert.DoesNotContain("   at ", run.Output);
        foreach (var text in never) Assert.DoesNotContain(text, run.Output);
    }

    [Fact]
    public void A_path_from_or_to_a_cell_outside_the_grid_is_nil_with_a_warning_that_names_the_cell()
    {
        // Three rows of two give cells 0 to 2 by 0 to 1. Each of the first two calls has one cell
        // outside, (5, 0) as the start and (1, -1) as the end, so each warning has a single cause.
        // The last call goes to the far corner (2, 1), which is still inside.
        var run = RunLua("""
            local Paths = CS.Orvex.Framework.Services.PathFinderService
            CS.EngineCore.GameObject('Paths'):AddComponent(CS.PathKit.PathFinder)
            Paths.InitNodes({ { 0, 0 }, { 0, 0 }, { 0, 0 } })
            print('from outside', Paths.FindPath(5, 0, 1, 1))
            print('to outside', Paths.FindPath(0, 0, 1, -1))
            print('inside', Paths.FindPath(0, 0, 2, 1) ~= nil)
            """);

        Assert.True(run.ExitCode == 0, run.Output);
        // Lua's print puts a tab between its arguments.
        Assert.Contains("from outside\tnil", run.Output);
        Assert.Contains("to outside\tnil", run.Output);
        Assert.Contains("inside\ttrue", run.Output);
        Assert.Contains("[WARNING] PathFinderService: FindPath: the start cell (5, 0) is outside the grid of 3 × 2 cells", run.Output);
        Assert.Contains("[WARNING] PathFinderService: FindPath: the end cell (1, -1) is outside the grid of 3 × 2 cells", run.Output);
    }

    [Fact]
    public void A_component_script_with_per_frame_handlers_is_warned_once_that_they_are_never_called()
    {
        // Walker defines two per-frame handlers, to show that one warning lists both. Idle has
        // only Start and must cause no warning.
        WriteModule("Walker", "function Walker:Update() print('updated') end\nfunction Walker:FixedUpdate() end");
        WriteModule("Idle", "function Idle:Start() end");

        // The two yields keep the run going for a while after the components are added, so an
        // Update that was called after all would have the chance to print.
        var run = RunLua("""
            for i = 1, 2 do CS.EngineCore.GameObject('Walker' .. i):AddLuaBehaviour('Walker') end
            CS.EngineCore.GameObject('Idle'):AddLuaBehaviour('Idle')
            async(function() coroutine.yield() coroutine.yield() end)
            """);

        Assert.True(run.ExitCode == 0, run.Output);
        // One match for three components: the second Walker adds no warning of its own, and the
        // text checked next names the first, Walker1.
        var warning = Assert.Single(run.Output.Split('\n'), l => l.Contains("[WARNING] LuaBehaviour:", StringComparison.Ordinal));
        Assert.Contains("The script component Walker on Walker1 defines \"Update\" and \"FixedUpdate\", which are never called", warning);
        Assert.Contains("LuaUpdateEvent", warning);
        Assert.Contains("a task that \"Start\" returns", warning);
        Assert.DoesNotContain("updated", run.Output);
    }

    private void WriteModule(string name, string handlers) =>
        File.WriteAllText(Path.Combine(_folder, name + ".lua"), $"local {name} = {{}}\n{handlers}\nreturn {name}\n");

    /// <summary>
    /// The fixed file name is part of the expected messages ("run.lua:2: ..."). Modules from
    /// WriteModule lie in the same folder, where the chunk's components find them by name.
    /// </summary>
    private GameRun RunLua(string chunk)
    {
        var file = Path.Combine(_folder, "run.lua");
        File.WriteAllText(file, chunk);
        return GameRun.Start(["--data-dir", Path.Combine(_folder, "data"), "--lua", file]);
    }

    // The sample's sources with a line put into a module or two, packed by the bundle tool into the version the world serves.
    private void PackSample(GameWorld world, params (string Module, int AfterLine, string Line)?[] edits)
    {
        // The edits are made in a copy, so the repository's sample stays as it is. File.Copy
        // refuses an existing target, so this can run only once per test folder.
        var sources = Path.Combine(_folder, "sample");
        var original = Path.Combine(GameRun.Repository, "src", "Orvex.Desktop", "sample");
        foreach (var file in Directory.GetFiles(original, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(sources, Path.GetRelativePath(original, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // OfType both drops the null edits and unwraps the nullable tuples: a boxed nullable is
        // either null or the plain tuple.
        foreach (var (module, afterLine, line) in edits.OfType<(string, int, string)>())
        {
            var path = Path.Combine(sources, "lua", module);
            var lines = File.ReadAllLines(path).ToList();
            lines.Insert(afterLine, line);
            File.WriteAllLines(path, lines);
        }

        var tool = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The tool is looked up in the folder of the game's assembly, so it has to be built there.
        tool.ArgumentList.Add(Path.Combine(Path.GetDirectoryName(GameRun.GameAssembly)!, "Orvex.BundleTool.dll"));
        foreach (var a in new[] { "pack", "--build", Path.Combine(sources, "build.json"), "--output", Path.Combine(world.Versions, "1"), "--content-version", "1" })
            tool.ArgumentList.Add(a);
        using var pack = Process.Start(tool)!;
        // Standard output is drained in the background while standard error is read to its end.
        // Reading one after the other could hang both processes once the pipe not being read had
        // filled.
        var said = pack.StandardOutput.ReadToEndAsync();
        var errors = pack.StandardError.ReadToEnd();
        pack.WaitForExit();
        // The message is built even when the tool succeeds; by then it has exited, so waiting for
        // its output is short.
        Assert.True(pack.ExitCode == 0, said.Result + errors);
    }

    public void Dispose()
    {
        // Failing to clean up must not hide the test's own result.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
