using EngineCore.Tests.Support;

namespace EngineCore.Tests.Loop;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestEngine _t = new(frameSeconds: 0.02);

    public LifecycleTests() => Recorder.Log.Clear();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Add_runs_creation_and_enable_before_it_returns_then_start_precedes_the_first_frame()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(["r:Awake", "r:OnEnable"], Recorder.Log);

        _t.Engine.RunFrames(2);
        Assert.Equal(
            ["r:Awake", "r:OnEnable", "r:Start", "r:Update", "r:LateUpdate", "r:FixedUpdate", "r:Update", "r:LateUpdate"],
            Recorder.Log);
    }

    [Fact]
    public void Inactive_objects_wait_for_activation_and_deactivation_disables_and_stops_routines()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        Assert.Empty(Recorder.Log);

        go.SetActive(true);
        var routine = r.StartRoutine(nameof(Recorder.Steps), "x");
        go.SetActive(false);
        _t.Engine.RunFrames(1);

        Assert.Equal(["r:Awake", "r:OnEnable", "r:routine-x-1", "r:OnDisable"], Recorder.Log);
        Assert.True(routine.IsDone);
        Assert.True(routine.WasStopped);
    }

    [Theory]
    [InlineData(false, "OnDestroyNeverAwakened")]
    [InlineData(true, "OnDestroy")]
    public void Destroying_a_component_runs_one_destruction_step_whether_its_object_was_ever_active_or_not(bool wasActive, string step)
    {
        var go = new GameObject("a");
        go.SetActive(wasActive);
        var c = go.AddComponent<DestroySteps>();
        go.SetActive(false);

        Object.Destroy(go);
        _t.Engine.RunFrames(1);

        Assert.Equal([step], c.Steps);
    }

    private sealed class DestroySteps : ScriptComponent
    {
        public List<string> Steps { get; } = [];

        public override void OnDestroy() => Steps.Add(nameof(OnDestroy));

        protected internal override void OnDestroyNeverAwakened() => Steps.Add(nameof(OnDestroyNeverAwakened));
    }

    [Fact]
    public void Enabled_flag_runs_enable_and_disable_and_keeps_start_to_once()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        _t.Engine.RunFrames(1);
        r.Enabled = false;
        _t.Engine.RunFrames(1);
        r.Enabled = true;
        Recorder.Log.Clear();
        _t.Engine.RunFrames(1);

        Assert.DoesNotContain("r:Start", Recorder.Log);
        Assert.Contains("r:Update", Recorder.Log);
    }

    [Fact]
    public void Deferred_destroy_runs_in_the_destroy_step_before_drawing()
    {
        var go = new GameObject("a");
        var child = new GameObject("child");
        child.Transform.SetParent(go.Transform);
        child.AddComponent<Recorder>().Tag = "c";
        go.AddComponent<Recorder>();
        var aliveAtDraw = new List<bool>();
        _t.Engine.AddDrawHook(0, () => aliveAtDraw.Add(Object.IsAlive(go)));
        _t.Engine.RunFrames(1);

        Object.Destroy(go);
        Assert.True(Object.IsAlive(go));
        Recorder.Log.Clear();
        _t.Engine.RunFrames(1);

        Assert.Equal([true, false], aliveAtDraw);
        Assert.False(Object.IsAlive(child));
        Assert.Null(GameObject.Find("a"));
        // Children first; each disables before its destruction step.
        Assert.Equal(["c:FixedUpdate", "r:FixedUpdate", "c:Update", "r:Update", "c:LateUpdate", "r:LateUpdate", "c:OnDisable", "c:OnDestroy", "r:OnDisable", "r:OnDestroy"], Recorder.Log);
    }

    [Fact]
    public void Pause_and_focus_reach_enabled_components_and_application_events()
    {
        new GameObject("a").AddComponent<Recorder>();
        var seen = new List<string>();
        Application.PauseChanged += p => seen.Add($"pause {p}");
        _t.Backend.SimulatePause(true);
        _t.Backend.SimulateFocus(false);
        _t.Engine.RunFrames(1);

        Assert.Equal(["r:Awake", "r:OnEnable", "r:Focus(False)", "r:Pause(True)"], Recorder.Log.Take(4));
        Assert.Equal(["pause True"], seen);
        Assert.True(Application.IsPaused);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_components_still_run()
    {
        new GameObject("bad").AddComponent<Throwing>();
        new GameObject("good").AddComponent<Recorder>();
        _t.Engine.RunFrames(1);
        Assert.Contains("r:Update", Recorder.Log);
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time()
    {
        Time.FixedDeltaTime = 0.005f;
        new GameObject("a").AddComponent<Recorder>();
        _t.Engine.RunFrames(4);
        Time.TimeScale = 0f;
        _t.Engine.RunFrames(4);
        // The first frame starts the component; the next three hold four steps of 0.005 s each; stopped time holds none.
        Assert.Equal(12, Recorder.Log.Count(e => e == "r:FixedUpdate"));
    }

    private sealed class Throwing : ScriptComponent
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }
}
