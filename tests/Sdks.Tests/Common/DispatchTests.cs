using System.Diagnostics;
using EngineCore;
using Sdks.Tests.Support;

namespace Sdks.Tests.Common;

public sealed class DispatchTests
{
    [Fact]
    public void Worker_callbacks_run_off_the_main_thread_in_the_order_they_were_posted()
    {
        using var game = new StandInEngine();
        var seen = new Observed<int>();
        var profile = new OperationProfile(Thread: CallbackThread.Worker);
        for (var i = 0; i < 20; i++)
        {
            var n = i;
            SdkDispatcher.Deliver(profile, SdkOperations.AdMediationLoad, () => seen.Add(n));
        }

        game.Settle();

        Assert.Equal(Enumerable.Range(0, 20), seen.Values);
        Assert.True(seen.AllOffMain);
    }

    [Fact]
    public void Main_thread_callbacks_arrive_in_a_later_frame_never_inside_the_call()
    {
        using var game = new StandInEngine();
        var seen = new Observed<int>();
        var frame = Time.FrameCount;

        SdkDispatcher.Deliver(new OperationProfile(Thread: CallbackThread.Main), SdkOperations.ConsentForm, () => seen.Add(Time.FrameCount));

        Assert.Equal(0, seen.Count);
        game.Engine.RunFrames(1);
        Assert.True(seen.AllOnMain);
        Assert.True(seen.Single() > frame);
    }

    [Fact]
    public void Caller_callbacks_run_inside_the_call_and_a_delay_is_honoured()
    {
        using var game = new StandInEngine();
        var inside = new Observed<bool>();
        SdkDispatcher.Deliver(new OperationProfile(Thread: CallbackThread.Caller), SdkOperations.ConsentForm, () => inside.Add(true));
        Assert.True(inside.AllOnMain);

        var clock = Stopwatch.StartNew();
        var late = new Observed<long>();
        SdkDispatcher.Deliver(new OperationProfile(DelayMs: 60), SdkOperations.ConsentForm, () => late.Add(clock.ElapsedMilliseconds));
        game.Settle(() => late.Count == 1);
        Assert.True(late.Single() >= 60, $"answered after {late.Single()} ms");
    }

    [Fact]
    public void Callbacks_of_a_stopped_engine_never_reach_the_next_one()
    {
        var game = new StandInEngine();
        var seen = new Observed<int>();
        SdkDispatcher.Deliver(new OperationProfile(DelayMs: 200), SdkOperations.ConsentForm, () => seen.Add(1));
        SdkDispatcher.Deliver(new OperationProfile(Thread: CallbackThread.Main), SdkOperations.ConsentForm, () => seen.Add(2));

        using var next = game.Restart();
        next.Settle();
        next.Engine.RunFrames(2);

        Assert.Equal(0, seen.Count);
    }
}
