/*
 * Runs one raising Lua draw hook in two settings that treat its error differently. Both tests put
 * the same chunk first in their script and append a coroutine meant to outlast the hook's first
 * call. With --lua the process must end before that coroutine prints. In the game the coroutine
 * must get far enough to show the call count, and the UI script waits for that text.
 */
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>A Lua draw hook (<c>Engine.Current:AddDrawHook</c>) that raises: its first error ends a --lua run like a
/// script component's, and in the game it is logged once and never called again.</summary>
public sealed class DrawHookFailureTests
{
    private const string RaisingHook = """
        calls = 0
        CS.EngineCore.Engine.Current:AddDrawHook(5, function()
          calls = calls + 1
          error("the hook broke at call " .. calls)
        end)
        """;

    [Fact]
    public void In_a_lua_run_the_first_error_ends_the_run_with_exit_code_1_the_message_and_the_traceback()
    {
        var folder = Path.Combine(Path.GetTempPath(), "orvex-hook-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "hook.lua");
        // The raw string has no closing line break, so async( follows end) on the same line, which
        // Lua reads as a new statement. Appending keeps the hook's own line numbers as they are.
        File.WriteAllText(file, RaisingHook + """
            async(function()
              for _ = 1, 30 do coroutine.yield() end
              print("the frames went on")
            end)
            """);
        try
        {
            using var game = GameProcess.Start(["--data-dir", Path.Combine(folder, "data"), "--lua", file]);

            Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)) == 1, game.Output);
            Assert.Single(game.Output.Split('\n'), l => l == $"{file}:4: the hook broke at call 1");
            Assert.Contains("  in a draw hook (Engine.AddDrawHook)", game.Output);
            Assert.Contains("stack traceback:", game.Output);
            Assert.DoesNotContain("call 2", game.Output);
            // The print comes only after 30 yields, so an empty standard output shows that the run
            // ended first.
            Assert.Empty(game.StandardOutput);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public async Task In_the_game_it_is_logged_once_and_removed_while_the_frames_go_on()
    {
        await using var world = await GameWorld.StartAsync();
        // Twenty frames later a text shows how often the hook was called.
        var hook = world.WriteFile("hook.lua", RaisingHook + """
            local view = CS.UiKit.GComponent()
            view.Name = "HookProbe"
            local label = CS.UiKit.GTextField()
            view:AddChild(label)
            CS.UiKit.GRoot.Instance:ShowView(view, 0)
            async(function()
              for _ = 1, 20 do coroutine.yield() end
              label.Text = "hook calls: " .. calls .. "."
            end)
            """);

        // The full stop closes the number, so a count such as 12 cannot pass for 1.
        var run = world.Play(["wait page state=soft", "click UpdatePrompt/btn_confirm", "wait text Taps: 0", "lua " + hook, "wait text hook calls: 1.", "quit"]);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Single(run.Output.Split('\n'), l => l.Contains("[ERROR] Engine: A draw hook raised and is removed: ", StringComparison.Ordinal));
        Assert.DoesNotContain("call 2", run.Output);
    }
}
