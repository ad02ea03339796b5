using System.Diagnostics;

namespace EngineCore;

/// <summary>The machine's monotonic clock.</summary>
public sealed class RealClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;

    public bool IsFixed => false;

    public void BeginFrame() { }
}
