namespace EngineCore;

/// <summary>Resumes the routine at the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>A shared instance: the wait carries no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}
