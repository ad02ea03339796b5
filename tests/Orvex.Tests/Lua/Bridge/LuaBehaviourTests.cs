/*
 * Creates LuaBehaviour components in C# and checks how they bind to small Lua modules, run their
 * lifecycle and report errors. The modules write to the global Lua table trace, which TakeTrace
 * reads and empties; failures are looked for in exceptions or in the log. AddLuaBehaviour binds
 * the module at once, Start comes with an engine step, and teardown comes with DestroyImmediate or
 * the step after Destroy. A test therefore sets the object's active state before it adds the
 * component, and instance fields before the step that uses them.
 */
using EngineCore;
using LuaKit;
using Orvex.Framework.LuaBridge;
using Orvex.Quz305.Extensions;
using Orvex.Tests.Lua.Support;
using Orvex.Tests.Support;

namespace Orvex.Tests.Lua.Bridge;

/// <summary>Script components made from code: the module's result, refused module names, inactive objects, a pending
/// Start, failures of Destroy and calls after the Lua environment is gone.</summary>
public sealed class LuaBehaviourTests
{
    /// <summary>
    /// Door traces its whole lifecycle. Slow returns a task from Start that yields twice and reads
    /// self.fail only after that, so a test can set the field once the component exists. Broken
    /// raises in Destroy but traces Disable, which shows how far the teardown came.
    /// </summary>
    private static readonly Dictionary<string, string> Modules = new()
    {
        ["game.Door"] = """
            local Door = {}
            local function log(self, what) trace[#trace + 1] = what end
            function Door:Awake() log(self, "Awake") end
            function Door:Enable() log(self, "Enable") end
            function Door:Start() log(self, "Start") end
            function Door:Disable() log(self, "Disable") end
            function Door:Destroy() log(self, "Destroy") end
            return Door
            """,
        ["game.Slow"] = """
            local Slow = {}
            function Slow:Start()
              return async(function()
                trace[#trace + 1] = "start begins"
                coroutine.yield()
                coroutine.yield()
                trace[#trace + 1] = "start ends"
                if self.fail then error("start failed on purpose") end
              end)
            end
            return Slow
            """,
        ["game.Broken"] = """
            local Broken = {}
            function Broken:Destroy() error("destroy failed on purpose") end
            function Broken:Disable() trace[#trace + 1] = "Disable" end
            return Broken
            """,
    };

    /// <summary>
    /// The three replacements for extends return two tables, a number and nothing. None of them is
    /// the single table that binding needs.
    /// </summary>
    [Theory]
    [InlineData("function extends(target, cls) return cls, cls end")]
    [InlineData("function extends(target, cls) return 5 end")]
    [InlineData("function extends(target, cls) end")]
    public void A_module_whose_extends_does_not_give_one_table_logs_the_error_line_and_binds_nothing(string system)
    {
        // The copy replaces framework.System for this game alone and leaves the shared Modules as
        // they are.
        using var game = new BridgeGame(new Dictionary<string, string>(Modules) { ["framework.System"] = system });
        var door = new GameObject("Door").AddLuaBehaviour("game.Door");
        // A bound Door would write Start in this step, and Disable and Destroy in the teardown
        // below. The empty trace therefore shows that no handler was bound at any stage.
        game.Engine.Step();
        EngineCore.Object.Destroy(door.GameObject);
        game.Engine.Step();

        Assert.Empty(game.TakeTrace());
        Assert.Null(door.GetMetatable());
        Assert.Contains(game.Test.LogLines(), l => l.Contains("[ERROR] LuaBehaviour: lua script: <Door.game.Door> error", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first two names would close a quoted string and set the global pwned if they were pasted
    /// into Lua text. The last two differ from a good name just by a trailing newline or space, so
    /// the check has to cover the name up to its very end.
    /// </summary>
    [Theory]
    [InlineData("game.Door\");pwned=true;--")]
    [InlineData("game.Door') pwned=true --")]
    [InlineData("game/Door")]
    [InlineData("game.Door\n")]
    [InlineData("game.Door ")]
    public void A_module_name_outside_letters_digits_underscore_and_dot_is_refused(string name)
    {
        using var game = new BridgeGame(Modules);
        var error = Assert.Throws<ArgumentException>(() => new GameObject("Door").AddLuaBehaviour(name));
        Assert.Contains("letters, digits, '_' and '.' only", error.Message);
        // A null global shows that no part of the name ran as Lua, and the empty trace that the
        // module game.Door was not bound under a similar name.
        Assert.Null(BridgeGame.Lua.Global["pwned"]);
        Assert.Empty(game.TakeTrace());
    }

    [Fact]
    public void A_Lua_error_of_the_module_reaches_the_caller_and_the_component_stays_initialised()
    {
        using var game = new BridgeGame(Modules);
        // Kept in a variable because AddLuaBehaviour throws before it returns the component, which
        // must then be fetched from the object.
        var go = new GameObject("Door");
        var error = Assert.Throws<LuaException>(() => go.AddLuaBehaviour("game.Missing"));
        Assert.Contains("game.Missing", error.Message);
        var behaviour = go.GetLuaBehaviour("game.Missing")!;
        // A second Initialize must return quietly instead of loading the missing module again,
        // which would throw once more. The component stays without an instance table.
        behaviour.Initialize(true);
        Assert.Null(behaviour.GetMetatable());
    }

    [Fact]
    public void On_an_active_object_AddLuaBehaviour_runs_Awake_and_Enable_itself_and_Start_follows()
    {
        using var game = new BridgeGame(Modules);
        var door = new GameObject("Door").AddLuaBehaviour("game.Door");
        // No step has run yet, so both calls were made inside AddLuaBehaviour.
        Assert.Equal(["Awake", "Enable"], game.TakeTrace());
        game.Engine.Step();
        Assert.Equal(["Start"], game.TakeTrace());
        Assert.Same(door, door.GameObject.GetLuaBehaviour(""));
    }

    [Fact]
    public void On_an_inactive_object_the_handlers_bind_without_a_call_and_run_when_it_becomes_active()
    {
        using var game = new BridgeGame(Modules);
        var go = new GameObject("Door");
        // Must come before AddLuaBehaviour; on an active object Awake and Enable would run during
        // the add.
        go.SetActive(false);
        var door = go.AddLuaBehaviour("game.Door");
        // The instance table exists although no handler has been called: binding does not wait for
        // activation, but the calls do.
        Assert.NotNull(door.GetMetatable());
        game.Engine.Step();
        Assert.Empty(game.TakeTrace());

        go.SetActive(true);
        game.Engine.Step();
        Assert.Equal(["Awake", "Enable", "Start"], game.TakeTrace());
    }

    /// <summary>
    /// The object never becomes active, so Awake, Enable and Start do not run and there is nothing
    /// to disable. Destroy is still called, since the instance table was bound on adding and has to
    /// be released.
    /// </summary>
    [Fact]
    public void On_an_object_that_was_never_active_the_component_is_still_torn_down_with_it()
    {
        using var game = new BridgeGame(Modules);
        var go = new GameObject("Door");
        go.SetActive(false);
        var door = go.AddLuaBehaviour("game.Door");
        game.Engine.Step();

        EngineCore.Object.Destroy(go);
        game.Engine.Step();

        Assert.Equal(["Destroy"], game.TakeTrace());
        Assert.Null(door.GetMetatable());
    }

    [Fact]
    public void A_Start_that_returns_a_pending_task_lets_frames_run_until_it_completes()
    {
        using var game = new BridgeGame(Modules);
        new GameObject("Slow").AddLuaBehaviour("game.Slow");
        game.Engine.Step();
        // Taking the trace also empties it, so the poll below, #trace > 0, waits for the next line
        // and is not met by this one.
        Assert.Equal(["start begins"], game.TakeTrace());
        // Read after the step that ran Start; a higher count at the end proves that frames went on
        // while the task was pending.
        var frame = Time.FrameCount;
        Frames.RunUntil(game.Engine, () => BridgeGame.Lua.DoString("return #trace > 0", "poll")[0] is true);
        Assert.True(Time.FrameCount > frame, "the task ended in a later frame than Start");
        Assert.Equal(["start ends"], game.TakeTrace());
    }

    [Fact]
    public void A_failing_Start_task_surfaces_as_the_components_error()
    {
        using var game = new BridgeGame(Modules);
        var slow = new GameObject("Slow").AddLuaBehaviour("game.Slow");
        // Set before the first step, so it is in place when the task reads self.fail after its two
        // yields.
        slow.GetMetatable()!.Set("fail", true);
        // The wait is the check: the test passes when the error raised inside the task turns up in
        // the log.
        Frames.RunUntil(game.Engine, () => game.Test.LogLines().Any(l => l.Contains("start failed on purpose", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failing_Destroy_is_logged_and_the_component_lets_go_of_its_tables()
    {
        using var game = new BridgeGame(Modules);
        var broken = new GameObject("Broken").AddLuaBehaviour("game.Broken");
        // Tears down within the call, so no step is needed. The error raised by the module's
        // Destroy does not come out here but goes to the log, and the table is released all the
        // same.
        EngineCore.Object.DestroyImmediate(broken.GameObject);
        Assert.Equal(["Disable"], game.TakeTrace());
        Assert.Null(broken.GetMetatable());
        Assert.Contains(game.Test.LogLines(), l => l.Contains("[ERROR] LuaBehaviour:", StringComparison.Ordinal) && l.Contains("Destroy of game.Broken failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_component_destroyed_after_the_Lua_environment_closed_calls_nothing()
    {
        using var game = new BridgeGame(Modules);
        var door = new GameObject("Door").AddLuaBehaviour("game.Door");
        game.Engine.Step();
        // Closing Lua before the component goes is the case under test. The trace lived in that
        // environment, so the log is checked instead: a call into the closed environment would be
        // expected to leave an error there.
        LuaEnvironment.Dispose();
        EngineCore.Object.DestroyImmediate(door.GameObject);
        Assert.DoesNotContain(game.Test.LogLines(), l => l.Contains("[ERROR]", StringComparison.Ordinal));
    }

    [Fact]
    public void SetEnv_writes_the_instance_table_or_the_globals_and_skips_null()
    {
        using var game = new BridgeGame(Modules);
        var door = new GameObject("Door").AddLuaBehaviour("game.Door");
        // The last argument picks the target: false writes to the instance table, true to the
        // globals. The null write in between must leave hp at 7 instead of clearing it. Lua
        // integers come back as long, hence the L in the expected values.
        door.SetEnv("hp", 7L, false);
        door.SetEnv("hp", null, false);
        door.SetEnv("doorCount", 1L, true);
        Assert.Equal(7L, door.GetMetatable()!.Get("hp"));
        Assert.Equal(1L, BridgeGame.Lua.Global["doorCount"]);

        // Added without a module, this component has no instance table, so a write meant for one
        // throws.
        var bare = new GameObject("Bare").AddComponent<LuaBehaviour>();
        Assert.Throws<InvalidOperationException>(() => bare.SetEnv("hp", 1L, false));
    }
}
