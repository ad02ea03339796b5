using Orvex.Framework.Platforms;

namespace Orvex.Tests.Telemetry.Support;

/// <summary>The event service's clock held in the test's hand: Unix seconds that move only when the test says.</summary>
internal sealed class ManualClock : IDisposable
{
    public ManualClock(long seconds = 1_734_523_200)
    {
        Seconds = seconds;
        TelemetryClock.Override = () => Seconds;
    }

    public long Seconds { get; set; }

    public void Advance(long seconds) => Seconds += seconds;

    public void Dispose() => TelemetryClock.Override = null;
}
