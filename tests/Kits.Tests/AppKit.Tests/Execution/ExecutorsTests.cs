using System.Collections.Concurrent;
using AppKit.Tests.Support;
using EngineCore;

namespace AppKit.Tests.Execution;

public sealed class ExecutorsTests
{
    [Fact]
    public void Actions_from_worker_threads_run_on_the_main_thread_in_posting_order()
    {
        using var engine = new TestEngine();
        Executors.Install();
        const int workers = 8, perWorker = 500;
        var ran = new ConcurrentQueue<(int Worker, int Index, bool OnMain, int Frame)>();
        var postedFrame = Time.FrameCount;

        var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
        {
            for (var i = 0; i < perWorker; i++)
            {
                var (worker, index) = (w, i);
                Executors.RunOnMainThread(() => ran.Enqueue((worker, index, Engine.IsMainThread, Time.FrameCount)));
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.Empty(ran);
        engine.Engine.RunFrames(1);

        Assert.Equal(workers * perWorker, ran.Count);
        Assert.All(ran, r => Assert.True(r.OnMain));
        Assert.All(ran, r => Assert.Equal(postedFrame + 1, r.Frame));
        foreach (var group in ran.GroupBy(r => r.Worker))
        {
            Assert.Equal(Enumerable.Range(0, perWorker), group.Select(r => r.Index));
        }
        Assert.Equal(0, Executors.Pending);
    }

    [Fact]
    public void On_the_main_thread_an_action_runs_at_once_and_a_failing_one_does_not_stop_the_rest()
    {
        using var engine = new TestEngine();
        var inline = false;
        Executors.RunOnMainThread(() => inline = true);
        Assert.True(inline);

        var after = false;
        var worker = new Thread(() =>
        {
            Executors.RunOnMainThread(() => throw new InvalidOperationException("posted failure"));
            Executors.RunOnMainThread(() => after = true);
        });
        worker.Start();
        worker.Join();
        engine.Engine.RunFrames(1);

        Assert.True(after);
        Assert.Contains(engine.LogLines(), l => l.Contains("[ERROR] Executors: An action posted to the main thread failed.", StringComparison.Ordinal));
    }

    [Fact]
    public void An_action_posted_while_the_pump_drains_waits_for_the_next_frame()
    {
        using var engine = new TestEngine();
        var frames = new List<int>();
        Executors.Post(() =>
        {
            frames.Add(Time.FrameCount);
            Executors.Post(() => frames.Add(Time.FrameCount));
        });

        engine.Engine.RunFrames(2);

        Assert.Equal([1, 2], frames);
    }
}
