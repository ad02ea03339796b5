using EngineCore;
using Orvex.Framework;
using Orvex.Tests.Support;

namespace Orvex.Tests.Framework;

public sealed class ServiceBehaviourTests
{
    /// <summary>A service that records what it handles and may fail or append on demand.</summary>
    public sealed class RecordingService : ServiceBehaviour<RecordingService>
    {
        public readonly List<object> Handled = [];
        public Func<object, bool>? FailOn;
        public Action<RecordingService, object>? OnHandle;

        public override void OnActionCallback(object action)
        {
            Handled.Add(action);
            OnHandle?.Invoke(this, action);
            if (FailOn?.Invoke(action) == true) throw new InvalidOperationException("handler failed on " + action);
        }
    }

    [Fact]
    public void Instance_lives_on_the_host_object_and_is_replaced_after_the_host_is_destroyed()
    {
        using var t = new TestEngine();
        var first = RecordingService.Instance;
        first.HideFlags = HideFlags.DontSave;
        Assert.Same(first, RecordingService.Instance);
        Assert.Equal(HideFlags.None, first.HideFlags);
        Assert.Same(FrameworkEnvironment.Framework, first.GameObject);
        Assert.Single(FrameworkEnvironment.Framework.GetComponents<RecordingService>());

        var oldHost = FrameworkEnvironment.Framework;
        EngineCore.Object.Destroy(oldHost);
        t.Engine.RunFrames(1);
        // A record appended to the old component after its destruction goes with it.
        first.addAction("lost");

        var second = RecordingService.Instance;
        Assert.NotSame(first, second);
        Assert.NotSame(oldHost, second.GameObject);
        Assert.Equal("#Framework", second.GameObject.Name);
        Assert.Empty(second.Actions);
        t.Engine.RunFrames(1);
        Assert.Empty(second.Handled);
    }

    [Fact]
    public void Records_from_three_threads_are_handled_in_append_order_one_drain_per_frame()
    {
        using var t = new TestEngine();
        var service = RecordingService.Instance;
        const int perThread = 2000;
        var appendOrder = new List<object>();
        var threads = Enumerable.Range(0, 3).Select(n => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                // Appending under the service's own lock fixes the order the records took it in.
                lock (service.ActionLocker)
                {
                    var record = (n, i);
                    service.addAction(record);
                    appendOrder.Add(record);
                }
            }
        })).ToList();
        threads.ForEach(th => th.Start());
        // Drain while the workers append: nothing may be lost or handled twice.
        while (threads.Any(th => th.IsAlive))
        {
            t.Engine.RunFrames(1);
        }
        t.Engine.RunFrames(1);

        Assert.Equal(appendOrder, service.Handled);
        Assert.Empty(service.Actions);
        foreach (var n in Enumerable.Range(0, 3))
        {
            var own = service.Handled.Cast<(int, int)>().Where(r => r.Item1 == n).Select(r => r.Item2);
            Assert.Equal(Enumerable.Range(0, perThread), own);
        }
    }

    [Fact]
    public void A_record_appended_by_a_handler_joins_the_same_drain_but_one_from_another_thread_waits_a_frame()
    {
        using var t = new TestEngine();
        var service = RecordingService.Instance;
        Thread? worker = null;
        service.OnHandle = (s, action) =>
        {
            if (Equals(action, "first"))
            {
                s.addAction("from handler");
                worker = new Thread(() => s.addAction("from worker"));
                worker.Start();
            }
        };
        service.addAction("first");

        t.Engine.RunFrames(1);
        Assert.Equal(["first", "from handler"], service.Handled);
        worker!.Join();
        Assert.Equal(["from worker"], service.Actions);

        t.Engine.RunFrames(1);
        Assert.Equal(["first", "from handler", "from worker"], service.Handled);
    }

    [Fact]
    public void A_failing_handler_is_logged_with_the_record_and_every_record_is_handled_exactly_once()
    {
        using var t = new TestEngine();
        var service = RecordingService.Instance;
        service.FailOn = action => Equals(action, "b");
        service.addAction("a");
        service.addAction("b");
        service.addAction("c");

        t.Engine.RunFrames(1);
        Assert.Equal(["a", "b", "c"], service.Handled);
        Assert.Empty(service.Actions);
        var log = string.Join("\n", t.LogLines());
        Assert.Contains("RecordingService: the handler of a String record failed", log);
        Assert.Contains("handler failed on b", log);
        // The lock was released: another thread can still append, and nothing handled before comes again.
        var appender = new Thread(() => service.addAction("d"));
        appender.Start();
        Assert.True(appender.Join(TimeSpan.FromSeconds(10)));

        t.Engine.RunFrames(3);
        Assert.Equal(["a", "b", "c", "d"], service.Handled);
    }

    [Fact]
    public void A_handler_that_runs_the_drain_again_sees_no_record_twice()
    {
        using var t = new TestEngine();
        var service = RecordingService.Instance;
        service.OnHandle = (s, action) =>
        {
            // Engine callbacks are public, so a script may call the per-frame step from inside a handler.
            if (Equals(action, "a")) s.Update();
        };
        service.addAction("a");
        service.addAction("b");

        t.Engine.RunFrames(2);
        Assert.Equal(["a", "b"], service.Handled);
        Assert.Empty(service.Actions);
    }

    [Fact]
    public void An_empty_list_is_passed_without_taking_the_lock()
    {
        using var t = new TestEngine();
        var service = RecordingService.Instance;
        using var stepped = new ManualResetEventSlim();
        using var holding = new ManualResetEventSlim();
        var timedOut = false;
        var holder = new Thread(() =>
        {
            lock (service.ActionLocker)
            {
                holding.Set();
                // A drain that took the lock would block the frame until this gives up.
                timedOut = !stepped.Wait(TimeSpan.FromSeconds(5));
            }
        });
        holder.Start();
        holding.Wait();
        t.Engine.RunFrames(1);
        stepped.Set();
        holder.Join();
        Assert.False(timedOut);
        Assert.Empty(service.Handled);
    }
}
