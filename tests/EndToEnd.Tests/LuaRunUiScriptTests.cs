using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>A UI script that plays the game a --lua chunk builds: its waits, clicks and Lua files work there as in the
/// launcher's game, the run lasts until the script has played, and a wait that never comes fails the run.</summary>
public sealed class LuaRunUiScriptTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    // A game of its own: a button that counts its presses; nothing waits once the chunk has run.
    private const string CounterGame = """
        local UI = CS.UiKit
        local view = UI.GComponent()
        view.Name = "Counter"
        view:SetSize(400, 200)
        local label = UI.GTextField()
        label.Text = "Pressed 0"
        view:AddChild(label)
        local button = UI.GComponent()
        button.Name = "press"
        button.Opaque = true
        button:SetSize(100, 100)
        local presses = 0
        button.OnClick:Add(function()
          presses = presses + 1
          label.Text = "Pressed " .. presses
        end)
        view:AddChild(button)
        UI.GRoot.Instance:ShowView(view, 0)
        """;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orvex-luaui-" + Guid.NewGuid().ToString("N"));

    public LuaRunUiScriptTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "driver"));
        File.WriteAllText(Path.Combine(_folder, "counter.lua"), CounterGame);
    }

    [Fact]
    public void The_script_plays_the_chunks_game_and_its_lua_file_gets_arg_and_the_modules_beside_it()
    {
        // In a folder of its own, so only the file's folder on the module path finds its helper.
        var probe = Path.Combine(_folder, "driver", "probe.lua");
        File.WriteAllText(probe, "local helper = require(\"probe_helper\")\nprint(\"probe: \" .. helper.word .. \" from \" .. arg[0])\n");
        File.WriteAllText(Path.Combine(_folder, "driver", "probe_helper.lua"), "return { word = \"hello\" }\n");
        var script = Script("wait text Pressed 0", "click Counter/press", "wait text Pressed 1", "lua " + probe);

        using var game = GameProcess.Start(["--data-dir", DataDir, "--ui-script", script, "--lua", Path.Combine(_folder, "counter.lua")]);

        // No quit: the run ends with the script's last command, as a chunk's run ends when nothing waits.
        Assert.True(game.WaitForExit(Patience) == 0, game.Output);
        Assert.Contains($"probe: hello from {probe}", game.StandardOutput);
    }

    [Fact]
    public void A_wait_that_never_comes_fails_the_run_with_exit_code_2_naming_the_wait()
    {
        var script = Script("wait text never comes");

        using var game = GameProcess.Start(["--data-dir", DataDir, "--ui-script", script, "--ui-wait", "1", "--lua", Path.Combine(_folder, "counter.lua")]);

        Assert.True(game.WaitForExit(Patience) == 2, game.Output);
        Assert.Contains($"{script}:1: wait text never comes: did not appear within 1 s; the texts shown: \"Pressed 0\".", game.Output);
    }

    private string DataDir => Path.Combine(_folder, "data");

    private string Script(params string[] lines)
    {
        var path = Path.Combine(_folder, "play.ui");
        File.WriteAllLines(path, lines);
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
