namespace EngineCore;

/// <summary>The engine's clocks, read by game code during a frame.</summary>
/// <remarks>Main thread only; values change between frames. Inside fixed-step callbacks
/// <see cref="DeltaTime"/> reads the fixed step length, as engines do.</remarks>
public static class Time
{
    private static float s_timeScale = 1f;
    private static float s_fixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds the last frame took (the fixed step length inside fixed steps).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Seconds the last frame took, ignoring <see cref="TimeScale"/>.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public static float TimeSinceStart { get; internal set; }

    /// <summary>Unscaled seconds since the engine started, at the start of this frame.</summary>
    public static float UnscaledTime { get; internal set; }

    /// <summary>Seconds on the real-time clock since start-up, read at the moment of the call.</summary>
    public static float RealtimeSinceStartup => (float)(Engine.CurrentOrNull?.Clock.Now ?? 0d);

    /// <summary>Number of frames begun since start-up.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>The length of one fixed step in seconds (default 0.02).</summary>
    public static float FixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be positive.");
            s_fixedDeltaTime = value;
        }
    }

    /// <summary>How fast scaled time runs: 1 is normal, 0 stops game time.</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.");
            s_timeScale = value;
        }
    }

    /// <summary>Whether the engine is inside its fixed-step callbacks.</summary>
    public static bool InFixedStep { get; internal set; }

    /// <summary>Puts the time scale the scripts may have changed back to 1.</summary>
    internal static void ResetScale() => s_timeScale = 1f;

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = TimeSinceStart = UnscaledTime = 0f;
        FrameCount = 0;
        s_timeScale = 1f;
        s_fixedDeltaTime = 0.02f;
        InFixedStep = false;
    }
}
