namespace EngineCore;

/// <summary>Resumes the routine once this many seconds have passed on the real-time clock, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    /// <summary>The wait in real seconds.</summary>
    public float Seconds { get; } = seconds;
}
