using System.Collections;
using EngineCore.Tests.Support;

namespace EngineCore.Tests.Loop;

public sealed class RoutineTests : IDisposable
{
    private readonly TestEngine _t = new(frameSeconds: 0.1);
    private readonly List<string> _log = [];

    public void Dispose() => _t.Dispose();

    private sealed class Host : ScriptComponent
    {
        public int Calls;
        public void Ping() => Calls++;
    }

    [Fact]
    public void The_first_segment_runs_inside_start_and_the_next_one_a_frame_later()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var routine = host.StartRoutine(Segments());
        Assert.Equal(["1"], _log);
        _t.Engine.RunFrames(1);
        Assert.Equal(["1", "2"], _log);
        Assert.True(routine.IsDone);

        IEnumerator Segments()
        {
            _log.Add("1");
            yield return null;
            _log.Add("2");
        }
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing()
    {
        var host = new GameObject("h").AddComponent<Host>();
        _t.Engine.AddDrawHook(0, () => _log.Add("draw"));
        host.StartRoutine(EndOfFrame());
        _t.Engine.RunFrames(2);
        Assert.Equal(["draw", "eof", "draw", "eof"], _log);

        IEnumerator EndOfFrame()
        {
            while (true)
            {
                yield return WaitForEndOfFrame.Instance;
                _log.Add("eof");
            }
        }
    }

    [Theory]
    [InlineData(0.35f, 1f, 4)]   // 0.1 s frames: the first frame at or past 0.35 s
    [InlineData(0.35f, 0.5f, 7)] // half speed: scaled time reaches 0.35 s at 0.7 s
    [InlineData(0f, 1f, 1)]      // a zero wait still lasts until the next frame
    public void Timed_waits_count_scaled_time_on_a_fixed_clock(float seconds, float timeScale, int expectedFrames)
    {
        Time.TimeScale = timeScale;
        var host = new GameObject("h").AddComponent<Host>();
        var routine = host.StartRoutine(Wait(new WaitForSeconds(seconds)));
        var frames = 0;
        while (!routine.IsDone && frames < 100)
        {
            _t.Engine.RunFrames(1);
            frames++;
        }
        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void Real_time_waits_ignore_the_time_scale()
    {
        Time.TimeScale = 0f;
        var host = new GameObject("h").AddComponent<Host>();
        var routine = host.StartRoutine(Wait(new WaitForSecondsRealtime(0.25f)));
        _t.Engine.RunFrames(2);
        Assert.False(routine.IsDone);
        _t.Engine.RunFrames(1);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Routines_wait_for_other_routines_conditions_tasks_and_nested_enumerators()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var flag = false;
        var tcs = new TaskCompletionSource();
        var inner = host.StartRoutine(Wait(null));
        var outer = host.StartRoutine(Sequence());
        _t.Engine.RunFrames(3);
        Assert.Equal(["inner done", "nested"], _log);
        flag = true;
        _t.Engine.RunFrames(1);
        Assert.Equal(["inner done", "nested", "condition"], _log);
        tcs.SetResult();
        _t.Engine.RunFrames(1);
        Assert.True(outer.IsDone);
        Assert.Equal(["inner done", "nested", "condition", "task"], _log);

        IEnumerator Sequence()
        {
            yield return inner;
            _log.Add("inner done");
            yield return Nested();
            yield return new WaitUntil(() => flag);
            _log.Add("condition");
            yield return tcs.Task;
            _log.Add("task");
        }

        IEnumerator Nested()
        {
            _log.Add("nested");
            yield break;
        }
    }

    [Fact]
    public void Stopping_by_handle_by_name_and_by_destroying_the_object()
    {
        var host = new GameObject("h").AddComponent<Recorder>();
        var a = host.StartRoutine(Wait(null));
        var b = host.StartRoutine(nameof(Recorder.Steps), "n");
        var c = host.StartRoutine(Wait(new WaitForSeconds(10)));
        host.StopRoutine(a);
        host.StopRoutine(nameof(Recorder.Steps));
        Assert.True(a.IsDone && b.IsDone);
        Object.Destroy(host.GameObject);
        _t.Engine.RunFrames(1);
        Assert.True(c.WasStopped);
    }

    [Fact]
    public void Stopping_a_routine_runs_its_finally_blocks_innermost_first_and_destroying_its_object_does_too()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var stopped = host.StartRoutine(Outer("a"));
        host.StartRoutine(Outer("b"));
        _t.Engine.RunFrames(1);
        Assert.Equal(["inner a", "inner b"], _log);

        host.StopRoutine(stopped);
        Assert.Equal(["inner a", "inner b", "inner finally a", "outer finally a"], _log);
        Object.Destroy(host.GameObject);
        _t.Engine.RunFrames(1);
        Assert.Equal(["inner a", "inner b", "inner finally a", "outer finally a", "inner finally b", "outer finally b"], _log);

        IEnumerator Outer(string name)
        {
            try
            {
                yield return Inner(name);
            }
            finally
            {
                _log.Add("outer finally " + name);
            }
        }

        IEnumerator Inner(string name)
        {
            try
            {
                yield return null;
                _log.Add("inner " + name);
                yield return new WaitForSeconds(100);
            }
            finally
            {
                _log.Add("inner finally " + name);
            }
        }
    }

    [Fact]
    public void A_failing_routine_ends_with_its_error()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var routine = host.StartRoutine(Failing());
        _t.Engine.RunFrames(1);
        Assert.True(routine.IsDone);
        Assert.IsType<InvalidOperationException>(routine.Error);

        static IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("broken");
        }
    }

    [Fact]
    public void Delayed_calls_by_name_run_once_or_repeat_until_cancelled()
    {
        var host = new GameObject("h").AddComponent<Host>();
        host.Invoke(nameof(Host.Ping), 0.25f);
        _t.Engine.RunFrames(2);
        Assert.Equal(0, host.Calls);
        _t.Engine.RunFrames(1);
        Assert.Equal(1, host.Calls);
        host.InvokeRepeating(nameof(Host.Ping), 0f, 0.05f);
        _t.Engine.RunFrames(3);
        host.CancelInvoke(nameof(Host.Ping));
        _t.Engine.RunFrames(3);
        Assert.Equal(4, host.Calls);
        Assert.Throws<ArgumentException>(() => host.Invoke("Missing", 1f));
    }

    private static IEnumerator Wait(object? wait)
    {
        yield return wait;
    }
}
