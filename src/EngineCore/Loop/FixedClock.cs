namespace EngineCore;

/// <summary>A clock that advances by the same amount every frame: deterministic test and tool runs.</summary>
public sealed class FixedClock : IClock
{
    private long _frames;

    public FixedClock(double frameSeconds = 1.0 / 60.0)
    {
        if (!(frameSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "A frame must last a positive time.");
        FrameSeconds = frameSeconds;
    }

    /// <summary>Seconds added at each frame.</summary>
    public double FrameSeconds { get; }

    /// <summary>Extra seconds added by tests, as if the machine had stalled.</summary>
    public double Offset { get; private set; }

    public double Now => _frames * FrameSeconds + Offset;

    public bool IsFixed => true;

    public void BeginFrame() => _frames++;

    /// <summary>Moves the clock forward without a frame, as a long stall would.</summary>
    public void Advance(double seconds) => Offset += seconds;
}
