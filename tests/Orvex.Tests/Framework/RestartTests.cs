using EngineCore;
using LuaKit;
using Orvex.Framework;
using Orvex.Framework.LuaBridge;
using Orvex.Framework.Network;
using Orvex.Framework.Platforms;
using Orvex.Quz305.Extensions;
using Orvex.Tests.Lua.Support;
using StoryKit;
using TweenKit;
using UiKit;

namespace Orvex.Tests.Framework;

/// <summary>The restart asked for from Lua: its five steps over four frame ends, what each leaves behind, a failing
/// step's event and quit, and <c>Dispose</c> on its own.</summary>
public sealed class RestartTests : IDisposable
{
    private const string EmptyScene = """{ "objects": [] }""";

    private static readonly Dictionary<string, string> Modules = new()
    {
        ["game.Door"] = """
            local Door = {}
            function Door:Destroy() trace[#trace + 1] = "Destroy " .. self.target.GameObject.Name end
            return Door
            """,
    };

    // The frame function asks for the restart twice in one call; the second must be ignored.
    private const string RestartFromUpdate = """
        local Env = CS.Orvex.Framework.FrameworkEnvironment
        function LuaUpdateEvent()
            Env.Environment:Restart()
            Env.Environment:Restart()
        end
        function LuaOnPauseEvent() trace[#trace + 1] = "pause" end
        function LuaOnGainFocusEvent() trace[#trace + 1] = "focus" end
        Env.Environment:Init()
        """;

    private readonly BridgeGame _game = new(Modules, EmptyScene);
    private readonly List<(int Step, int Frame)> _steps = [];
    private List<string>? _traceAtStep2;

    public RestartTests()
    {
        FrameworkEnvironment.RestartStepStarting = step =>
        {
            _steps.Add((step, Time.FrameCount));
            if (step == 2) _traceAtStep2 = _game.TakeTrace();
        };
    }

    public void Dispose()
    {
        FrameworkEnvironment.RestartStepStarting = null;
        _game.Dispose();
    }

    [Fact]
    public void A_restart_from_Lua_runs_step_one_in_the_call_the_rest_at_four_frame_ends_and_loads_the_first_scene_anew()
    {
        _game.LoadScene();
        new GameObject("Open").AddLuaBehaviour("game.Door");
        // Awake, then put away: the scene load would destroy it only after Lua is gone.
        var hidden = new GameObject("Hidden");
        hidden.AddLuaBehaviour("game.Door");
        hidden.SetActive(false);
        // Never active at all: the engine never ran its creation step.
        var never = new GameObject("Never");
        never.SetActive(false);
        never.AddLuaBehaviour("game.Door");
        var environment = FrameworkEnvironment.Environment;
        var oldHost = FrameworkEnvironment.Framework;
        var oldHttp = HttpHelper.Instance;
        environment.Roots = ["http://127.0.0.1:9"];
        FrameworkEnvironment.Initialized = true;
        FrameworkEnvironment.DebugCode = "1234";
        FrameworkEnvironment.Env = "beta";
        BridgeGame.Lua.DoString(RestartFromUpdate);
        // Records that a worker hands over once the frame's drain is done would reach the service after Lua is gone.
        var service = ServiceBehaviourTests.RecordingService.Instance;
        var seam = FrameworkEnvironment.RestartStepStarting!;
        FrameworkEnvironment.RestartStepStarting = step =>
        {
            if (step == 2) service.addAction("late");
            if (step == 3) service.addAction("later still");
            seam(step);
        };

        _game.Engine.Step();
        var first = Time.FrameCount;
        // Between the steps the old environment is asked for pause and focus: nothing may reach Lua.
        _game.Test.Backend.SimulatePause(true);
        _game.Test.Backend.SimulateFocus(true);
        _game.Engine.RunFrames(4);

        Assert.Equal([(1, first), (2, first), (3, first + 1), (4, first + 2), (5, first + 3)], _steps);
        // Both script components, the inactive one too, said goodbye in the destroy step, while Lua still lived.
        Assert.Equal(["Destroy Hidden", "Destroy Never", "Destroy Open"], _traceAtStep2!.Order());
        Assert.False(LuaEnvironment.IsCreated);
        Assert.False(FrameworkEnvironment.isLuaEnvironmentInitialized);
        Assert.Null(FrameworkEnvironment.luaCodeBundle);
        Assert.Null(environment.manager);
        Assert.Null(environment.resources);
        Assert.Empty(environment.Roots);
        Assert.Null(environment.RemoteVersionInfo);
        Assert.False(FrameworkEnvironment.Initialized);
        Assert.Null(FrameworkEnvironment.DebugCode);
        Assert.Equal("beta", FrameworkEnvironment.Env);

        // The old host went with its services at once; the next look-up makes a new one.
        Assert.True(oldHost.IsDestroyed);
        Assert.True(oldHttp.IsDestroyed);
        Assert.Empty(service.Handled);
        Assert.False(Application.IsQuitting);
        Assert.NotEqual(oldHost.InstanceId, FrameworkEnvironment.Framework.InstanceId);
        Assert.Same(FrameworkEnvironment.Framework, HttpHelper.Instance.GameObject);
        Assert.Null(GameObject.Find("Open"));
        Assert.Single(_game.Test.LogLines(), l => l.Contains("Restart: a restart is already running; this call is ignored.", StringComparison.Ordinal));
        Assert.DoesNotContain(_game.Test.LogLines(), l => l.Contains("disposed", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_restart_leaves_no_clipboard_text_time_scale_tween_manager_or_story_id_that_a_new_process_would_not_have()
    {
        _game.LoadScene();
        BridgeGame.Lua.DoString("""
            CS.UiKit.Clipboard.Text = 'copied before the restart'
            CS.EngineCore.Time.TimeScale = 0
            """);
        var tweens = TweenManager.Default;
        var story = new GameObject("Story").AddComponent<Flowchart>().AddBlock("Start");
        Assert.True(story.Execute());
        Assert.True(story.ExecutionId >= 1);

        FrameworkEnvironment.Environment.Restart();
        _game.Engine.RunFrames(4);

        Assert.Equal([1, 2, 3, 4, 5], _steps.Select(s => s.Step));
        Assert.Equal("", Clipboard.Text);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(tweens.IsDisposed);
        Assert.NotSame(tweens, TweenManager.Default);
        var next = new GameObject("Story").AddComponent<Flowchart>().AddBlock("Start");
        Assert.True(next.Execute());
        Assert.Equal(1, next.ExecutionId);
    }

    [Theory]
    [InlineData(1, "framework_environment_dispose")]
    [InlineData(2, "lua_environment_dispose")]
    [InlineData(3, "ui_environment_dispose")]
    [InlineData(4, "bundle_environment_dispose")]
    [InlineData(5, "framework_environment_dispose")]
    public void A_failing_step_tracks_one_catch_event_lets_the_later_steps_run_and_quits_instead_of_reloading(int failing, string name)
    {
        _game.LoadScene();
        var seam = FrameworkEnvironment.RestartStepStarting!;
        FrameworkEnvironment.RestartStepStarting = step =>
        {
            seam(step);
            if (step == failing) throw new InvalidOperationException("broken on purpose");
        };
        var environment = FrameworkEnvironment.Environment;

        environment.Restart();
        _game.Engine.RunUntil(() => Application.IsQuitting, maxFrames: 100);

        Assert.True(Application.IsQuitting);
        Assert.Equal([1, 2, 3, 4, 5], _steps.Select(s => s.Step));
        // No upload is possible here (the event service was never started), so the event waits in the save file.
        var saved = File.ReadAllText(SIO.Instance.getPath(EventService.EVENT_SAVE_NAME));
        var events = EventJson.Parse(saved) is Dictionary<string, object?> map ? map : throw new InvalidDataException(saved);
        var request = new EventPushRequest();
        request.Deserialize(events);
        var only = Assert.Single(request.events);
        Assert.Equal(name, only.name);
        Assert.Equal("catch", only.args["type"]);
        Assert.Equal("broken on purpose", only.args["error"]);
        // The steps after the broken one did their work.
        if (failing < 4) Assert.Null(environment.manager);
        if (failing != 2) Assert.False(LuaEnvironment.IsCreated);
    }

    [Fact]
    public void Dispose_alone_clears_the_frame_functions_and_keeps_the_Lua_environment_with_its_module_loaders_once()
    {
        var environment = FrameworkEnvironment.Environment;
        BridgeGame.Lua.DoString(RestartFromUpdate.Replace("Env.Environment:Restart()", "trace[#trace + 1] = 'update'"));
        var searchers = BridgeGame.Lua.DoString("return #package.searchers")[0];

        environment.Dispose();
        FrameworkEnvironment.InitLuaEnvironment();
        _game.Engine.Step();
        _game.Test.Backend.SimulatePause(true);
        _game.Engine.Step();
        var door = new GameObject("Door").AddLuaBehaviour("game.Door");

        Assert.Null(environment.LuaUpdateEvent);
        Assert.NotNull(environment.LuaOnPauseEvent);
        Assert.Equal(["pause"], _game.TakeTrace());
        Assert.Equal(searchers, BridgeGame.Lua.DoString("return #package.searchers")[0]);
        Assert.NotNull(door.GetMetatable());
        Assert.Empty(_steps);
    }
}
