namespace EngineCore;

/// <summary>Where the engine reads the time: a real monotonic clock or a fixed step for tests.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }

    /// <summary>True when the clock advances only by frames, so the loop never sleeps.</summary>
    bool IsFixed { get; }

    /// <summary>Called once at the start of every frame.</summary>
    void BeginFrame();
}
