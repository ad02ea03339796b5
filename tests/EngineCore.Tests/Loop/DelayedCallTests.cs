using EngineCore.Tests.Support;

namespace EngineCore.Tests.Loop;

public sealed class DelayedCallTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose()
    {
        Time.TimeScale = 1f;
        _t.Dispose();
    }

    private sealed class Host : ScriptComponent
    {
        public int Calls;

        public void Ping() => Calls++;
    }

    [Fact]
    public void At_time_scale_zero_only_unscaled_delayed_calls_run()
    {
        var scaled = new GameObject("scaled").AddComponent<Host>();
        var unscaled = new GameObject("unscaled").AddComponent<Host>();
        Time.TimeScale = 0f;
        scaled.Invoke(nameof(Host.Ping), 0.25f);
        unscaled.Invoke(nameof(Host.Ping), 0.25f, unscaledTime: true);
        unscaled.InvokeRepeating(nameof(Host.Ping), 1f, 0.5f, unscaledTime: true);

        _t.Engine.RunFrames(2);
        Assert.Equal(0, unscaled.Calls);
        _t.Engine.RunFrames(1);
        Assert.Equal(1, unscaled.Calls);
        // Unscaled 1.7 s in: the single call and the repeats at 1.0 and 1.5.
        _t.Engine.RunFrames(14);
        Assert.Equal(3, unscaled.Calls);
        Assert.Equal(0, scaled.Calls);
        Assert.True(scaled.IsInvoking(nameof(Host.Ping)));

        unscaled.CancelInvoke();
        Time.TimeScale = 1f;
        _t.Engine.RunFrames(5);
        Assert.Equal(1, scaled.Calls);
        Assert.Equal(3, unscaled.Calls);
    }
}
