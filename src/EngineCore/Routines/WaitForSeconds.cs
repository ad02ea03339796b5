namespace EngineCore;

/// <summary>Resumes the routine once this many scaled seconds have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>The wait in scaled seconds.</summary>
    public float Seconds { get; } = seconds;
}
