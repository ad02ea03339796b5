/*
 * Follows a script from packed bundle to running game without a window. Scripts holds two Lua
 * modules: LuaMain defines the event functions, and game.Events collects a line of text for each
 * call. The test ships them, loads the code bundle, sets up Lua and requires LuaMain. It then
 * steps the engine or simulates focus and pause, and after each step TakeEvents empties the
 * collected list for comparison.
 */
using LuaKit;
using Orvex.Framework;
using Orvex.Framework.LuaBridge;
using Orvex.Tests.Lua.Support;
using Orvex.Tests.Support;

namespace Orvex.Tests.Lua;

/// <summary>The game's road into Lua, headless: a code bundle packed by the bundle tool (enciphered, tagged chunks) is
/// loaded, the Lua environment set up, LuaMain run; the script binds the seven functions with Init and gets the
/// engine's frame and focus events.</summary>
public sealed class EndToEndTests : IDisposable
{
    /// <summary>
    /// A frame of 0.1 seconds holds five fixed steps of 0.02, which the expected event list depends
    /// on.
    /// </summary>
    private readonly TestEngine _engine = new(frameSeconds: 0.1);

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// LuaMain defines its functions as globals before it calls Init, because Init binds the
    /// functions that exist by then. "started" is set last, so it also proves that the script ran
    /// to its end.
    /// </summary>
    private static readonly Dictionary<string, string> Scripts = new()
    {
        ["game.Events"] = """
            local Events = { list = {} }
            function Events.add(text) Events.list[#Events.list + 1] = text end
            return Events
            """,
        ["LuaMain"] = """
            local events = require("game.Events")
            local cjson = require("cjson")
            assert(LUA_LAUNCHER_BUNDLE and ENGINE_ANDROID and ENABLE_ADJUST and ENABLE_MAX, "flags not set")
            local function fmt(...) return table.concat({...}, " ") end
            function LuaUpdateEvent(dt, unscaled) events.add(fmt("update", string.format("%.2f %.2f", dt, unscaled))) end
            function LuaLateUpdateEvent() events.add("late") end
            function LuaFixedUpdateEvent(step) events.add(fmt("fixed", string.format("%.2f", step))) end
            function LuaOnPauseEvent() events.add("pause") end
            function LuaOnResumeEvent() events.add("resume") end
            function LuaOnGainFocusEvent() events.add("gain") end
            function LuaOnLoseFocusEvent() events.add("lose") end
            CS.Orvex.Framework.FrameworkEnvironment.Environment:Init()
            started = cjson.encode({ main = "started" })
            """,
    };

    /// <summary>
    /// Returns the events since the last call and starts a new list. require gives back the module
    /// already loaded, so this is the table LuaMain writes to.
    /// </summary>
    private static List<string> TakeEvents()
    {
        var lua = LuaEnvironment.LuaEnv;
        var events = lua.DoString("local e = require('game.Events'); local l = e.list; e.list = {}; return l")[0] as LuaTable;
        return events!.ToList<string>().Select(s => s!).ToList();
    }

    [Fact]
    public void A_script_from_a_packed_bundle_binds_the_seven_functions_and_receives_frame_and_focus_events()
    {
        CodeBundle.Ship(Path.Combine(_engine.DataDir, "work"), Scripts);

        // The launcher's last steps: bundle environment, code load, then Lua set-up and the entry module.
        FrameworkEnvironment.InitBundleEnvironment();
        var environment = FrameworkEnvironment.Environment;
        // Lua is set up in the completion callback, since LuaMain can be required only once the
        // bundle that holds it is loaded.
        var load = environment.StartRoutine(environment.LoadCodeBundle(() =>
        {
            FrameworkEnvironment.InitLuaEnvironment();
            LuaEnvironment.LuaEnv.DoString("require(\"LuaMain\")", "LuaMain");
        }));
        Frames.RunUntil(_engine.Engine, () => load.IsDone);
        Assert.Null(load.Error);
        // The object has a single key, so the JSON text does not depend on the order in which Lua
        // walks a table.
        Assert.Equal("{\"main\":\"started\"}", LuaEnvironment.LuaEnv.Global["started"]);
        Assert.NotNull(environment.LuaUpdateEvent);
        // Drops whatever was collected up to here, so that the next list covers exactly one frame.
        TakeEvents();

        _engine.Engine.Step();
        Assert.Equal(["fixed 0.02", "fixed 0.02", "fixed 0.02", "fixed 0.02", "fixed 0.02", "update 0.10 0.10", "late"], TakeEvents());

        _engine.Backend.SimulateFocus(false);
        _engine.Engine.Step();
        // The step also produces the usual frame events; index 0 shows that the focus change
        // arrives ahead of them.
        Assert.Equal("lose", TakeEvents()[0]);

        _engine.Backend.SimulateFocus(true);
        _engine.Backend.SimulatePause(true);
        _engine.Engine.Step();
        // Two changes before one step are delivered together, in the order they were made.
        Assert.Equal(["gain", "pause"], TakeEvents().Take(2));

        _engine.Backend.SimulatePause(false);
        _engine.Engine.Step();
        Assert.Equal("resume", TakeEvents()[0]);
    }
}
