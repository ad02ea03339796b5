using EngineCore;
using LuaKit;
using Orvex.Framework;
using Orvex.Framework.Services;
using Orvex.Framework.LuaBridge;
using Orvex.Tests.Support;
using Sdks.LocalNotifications;

namespace Orvex.Tests.Framework;

public sealed class FrameEventsTests
{
    // Every event appends "name(args)" to the global list "calls".
    private const string AllSeven = """
        calls = {}
        local function rec(name, ...)
            local parts = {}
            for i, v in ipairs({...}) do parts[i] = string.format("%.3f", v) end
            calls[#calls + 1] = name .. "(" .. table.concat(parts, ",") .. ")"
        end
        function LuaUpdateEvent(dt, unscaled) rec("update", dt, unscaled) end
        function LuaLateUpdateEvent(...) rec("late", ...) end
        function LuaFixedUpdateEvent(step) rec("fixed", step) end
        function LuaOnPauseEvent(...)
            rec("pause", ...)
            calls[#calls + 1] = "scheduled " .. CS.Sdks.LocalNotifications.NotificationCenter.Scheduled.Length
        end
        function LuaOnResumeEvent(...)
            calls[#calls + 1] = "scheduled " .. CS.Sdks.LocalNotifications.NotificationCenter.Scheduled.Length
            rec("resume", ...)
        end
        function LuaOnGainFocusEvent(...) rec("gain", ...) end
        function LuaOnLoseFocusEvent(...) rec("lose", ...) end
        """;

    private static LuaEnv Lua => LuaEnvironment.LuaEnv;

    private static List<string> TakeCalls()
    {
        var list = Lua.Global.Get<LuaTable>("calls")!.ToList<string>().Select(s => s!).ToList();
        Lua.DoString("calls = {}");
        return list;
    }

    private static void Init() => Lua.DoString("CS.Orvex.Framework.FrameworkEnvironment.Environment:Init()");

    private static void ScheduleNotification()
    {
        // The package's state belongs to the engine, so the service starts afresh with it.
        LocalNotificationService.ResetProcessState();
        LocalNotificationService.Instance.Initialize();
        LocalNotificationService.Instance.ScheduleNotification(3600, "Come back", "The island waits.");
        Assert.NotEmpty(NotificationCenter.Scheduled);
    }

    [Fact]
    public void Before_Init_nothing_reaches_Lua_but_a_resume_still_withdraws_the_notifications()
    {
        using var t = new TestEngine(frameSeconds: 0.1);
        FrameworkEnvironment.Environment.ToString();
        Lua.DoString(AllSeven);
        ScheduleNotification();

        t.Engine.RunFrames(3);
        t.Backend.SimulatePause(true);
        t.Engine.RunFrames(1);
        t.Backend.SimulateFocus(false);
        t.Backend.SimulatePause(false);
        t.Engine.RunFrames(1);

        Assert.Empty(TakeCalls());
        Assert.Empty(NotificationCenter.Scheduled);
    }

    [Fact]
    public void After_Init_every_event_reaches_its_function_with_its_arguments()
    {
        using var t = new TestEngine(frameSeconds: 0.1);
        Time.FixedDeltaTime = 0.05f;
        Time.TimeScale = 0.5f;
        try
        {
            FrameworkEnvironment.Environment.ToString();
            t.Engine.RunFrames(1);
            Lua.DoString(AllSeven);
            Init();

            t.Engine.RunFrames(1);
            var frame = TakeCalls();
            // The frame time is scaled, the unscaled one not; fixed steps at the scaled time.
            Assert.Contains("update(0.050,0.100)", frame);
            Assert.Contains("late()", frame);
            Assert.Contains("fixed(0.050)", frame);
            Assert.True(frame.IndexOf("update(0.050,0.100)") < frame.IndexOf("late()"));

            ScheduleNotification();
            t.Backend.SimulatePause(true);
            t.Engine.RunFrames(1);
            t.Backend.SimulatePause(false);
            t.Engine.RunFrames(1);
            t.Backend.SimulateFocus(false);
            t.Engine.RunFrames(1);
            t.Backend.SimulateFocus(true);
            t.Engine.RunFrames(1);

            var events = TakeCalls().Where(c => !c.StartsWith("update", StringComparison.Ordinal)
                && !c.StartsWith("late", StringComparison.Ordinal) && !c.StartsWith("fixed", StringComparison.Ordinal)).ToList();
            Assert.Equal(["pause()", "scheduled 1", "scheduled 0", "resume()", "lose()", "gain()"], events);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void Init_reads_the_globals_at_the_moment_of_the_call_and_a_second_Init_drops_a_removed_one()
    {
        using var t = new TestEngine();
        var environment = FrameworkEnvironment.Environment;
        Lua.DoString("calls = {} function LuaUpdateEvent(dt, u) calls[#calls + 1] = 'update' end");
        Init();
        Assert.NotNull(environment.LuaUpdateEvent);
        Assert.Null(environment.LuaLateUpdateEvent);
        t.Engine.RunFrames(2);
        Assert.Equal(["update", "update"], TakeCalls());

        Lua.DoString("function LuaLateUpdateEvent() calls[#calls + 1] = 'late' end");
        t.Engine.RunFrames(1);
        Assert.Equal(["update"], TakeCalls());
        Init();
        t.Engine.RunFrames(1);
        Assert.Equal(["update", "late"], TakeCalls());

        Lua.DoString("LuaLateUpdateEvent = nil");
        Init();
        t.Engine.RunFrames(1);
        Assert.Equal(["update"], TakeCalls());
        Assert.Contains(t.LogLines(), l => l.Contains("FrameworkEnvironment Init: LuaUpdateEvent=LuaFunction, LuaLateUpdateEvent=null, LuaFixedUpdateEvent=null", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_frame_function_is_logged_and_called_again_next_frame()
    {
        using var t = new TestEngine();
        FrameworkEnvironment.Environment.ToString();
        Lua.DoString("""
            n = 0
            function LuaUpdateEvent() n = n + 1; if n == 1 then error("first frame breaks") end end
            function LuaLateUpdateEvent() late = (late or 0) + 1 end
            """);
        Init();
        t.Engine.RunFrames(3);
        Assert.Equal(3L, Lua.Global.Get("n"));
        // The failure left only the per-frame step; the late step of that frame still ran.
        Assert.Equal(3L, Lua.Global.Get("late"));
        Assert.Contains(t.LogLines(), l => l.Contains("first frame breaks", StringComparison.Ordinal));
    }

    [Fact]
    public void Destruction_clears_the_frame_functions_and_the_manifests_but_keeps_pause_and_focus()
    {
        using var t = new TestEngine();
        var environment = FrameworkEnvironment.Environment;
        Lua.DoString(AllSeven);
        Init();
        environment.RemoteManifest = new BundleKit.BundleManifest { Version = "4" };

        EngineCore.Object.Destroy(environment);
        t.Engine.RunFrames(1);
        Assert.Null(environment.LuaUpdateEvent);
        Assert.Null(environment.LuaLateUpdateEvent);
        Assert.Null(environment.LuaFixedUpdateEvent);
        Assert.Null(environment.RemoteManifest);
        Assert.NotNull(environment.LuaOnPauseEvent);
        Assert.NotNull(environment.LuaOnResumeEvent);
        Assert.NotNull(environment.LuaOnGainFocusEvent);
        Assert.NotNull(environment.LuaOnLoseFocusEvent);
    }

    [Fact]
    public void Atlas_requests_reach_the_scripts_callback_once_and_never_a_destroyed_component()
    {
        using var t = new TestEngine();
        var environment = FrameworkEnvironment.Environment;
        var asked = new List<string>();
        environment.OnAtlasRequested = (name, _) => asked.Add(name);
        t.Engine.RunFrames(1);
        // A second start of the hook must not hook twice.
        SpriteAtlasManager.RequestAtlas("ui_common");
        Assert.Equal(["ui_common"], asked);

        EngineCore.Object.Destroy(environment);
        t.Engine.RunFrames(1);
        SpriteAtlasManager.RequestAtlas("ui_after");
        Assert.Equal(["ui_common"], asked);
        Assert.Single(t.LogLines(), l => l.Contains("onAtlasRequested: ui_common", StringComparison.Ordinal));
        Assert.DoesNotContain(t.LogLines(), l => l.Contains("onAtlasRequested: ui_after", StringComparison.Ordinal));
    }
}
