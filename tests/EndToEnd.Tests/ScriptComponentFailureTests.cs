using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>A Lua error in a step of a script component that the engine calls (not the chunk) fails a --lua run: exit
/// code 1, the module's file and line, the step, the Lua traceback, and C# frames only for C# code that raised.</summary>
public sealed class ScriptComponentFailureTests : IDisposable
{
    // The object starts inactive, so its Awake and Enable come from the engine as it activates, not from the chunk's
    // AddLuaBehaviour. A ball's body overlaps its trigger, for the contact. With `close`, the chunk destroys it.
    private const string Chunk = """
        local E = CS.EngineCore
        local door = E.GameObject("Door")
        door:SetActive(false)
        door:AddComponent(E.BoxCollider2D).IsTrigger = true
        door:AddLuaBehaviour("Door")
        door:SetActive(true)
        local ball = E.GameObject("Ball")
        ball:AddComponent(E.BoxCollider2D)
        ball:AddComponent(E.Rigidbody2D).IsKinematic = true
        async(function()
          for _ = 1, 3 do coroutine.yield() end
          if arg[1] == "close" then E.Object.Destroy(door) end
          for _ = 1, 3 do coroutine.yield() end
        end)
        """;

    // Short: Lua shortens a chunk name of more than 59 characters from the left.
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orvex-door-" + Guid.NewGuid().ToString("N")[..12]);

    public ScriptComponentFailureTests() => Directory.CreateDirectory(_folder);

    [Theory]
    [InlineData("Awake", "function Door:Awake() error('no awakening') end", "no awakening", "close")]
    [InlineData("Enable", "function Door:Enable() error('stays shut') end", "stays shut", "close")]
    [InlineData("Start", "function Door:Start() local door = nil; return door.hinge end", "attempt to index a nil value (local 'door')", "close")]
    [InlineData("OnTriggerEnter2D", "function Door:OnTriggerEnter2D(other) error('no entry for ' .. other.GameObject.Name) end", "no entry for Ball", "close")]
    [InlineData("Disable", "function Door:Disable() error('will not close') end", "will not close", "close")]
    [InlineData("Destroy", "function Door:Destroy() error('outlives the run') end", "outlives the run", "stay")]
    public void A_lua_error_in_a_component_step_fails_the_run_with_the_modules_file_and_line(string step, string handler, string says, string ending)
    {
        var run = RunWithDoor(handler, ending);

        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Contains(Path.Combine(_folder, "Door.lua") + ":2: " + says, run.Output);
        Assert.Contains($"in \"{step}\" of the script component Door on Door", run.Output);
        Assert.Contains("stack traceback:", run.Output);
        Assert.Contains($"Door.lua:2: in function 'Door.{step}'", run.Output);
        // Said once, as the run's failure; no engine log line with the engine's C# frames.
        Assert.DoesNotContain("[ERROR]", run.Output);
        Assert.DoesNotContain("   at ", run.Output);
    }

    [Fact]
    public void A_csharp_exception_under_a_component_step_shows_the_csharp_frames_that_raised_it()
    {
        var run = RunWithDoor("function Door:Start() self.target:AddLuaBehaviour('no such module!') end", "close");

        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Contains("Door.lua:2: Orvex.Quz305.Extensions.GameObjectExtension.AddLuaBehaviour: System.ArgumentException: "
            + "LuaBehaviour(Door): the module name \"no such module!\" is refused", run.Output);
        Assert.Contains("raised in C# as System.ArgumentException:", run.Output);
        Assert.Contains("at Orvex.Framework.LuaBridge.LuaModuleName.Check", run.Output);
        // The bindings' and the engine's own frames say nothing more.
        Assert.DoesNotContain("at LuaKit.", run.Output);
        Assert.DoesNotContain("at EngineCore.", run.Output);
    }

    private GameRun RunWithDoor(string handler, string ending)
    {
        File.WriteAllText(Path.Combine(_folder, "Door.lua"), $"local Door = {{}}\n{handler}\nreturn Door\n");
        var chunk = Path.Combine(_folder, "door_run.lua");
        File.WriteAllText(chunk, Chunk);
        return GameRun.Start(["--data-dir", Path.Combine(_folder, "data"), "--lua", chunk, ending]);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
