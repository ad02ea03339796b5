namespace EngineCore;

/// <summary>A wait that a step routine can yield; the routine resumes in the first frame where it no longer keeps waiting.</summary>
public interface IYieldCondition
{
    /// <summary>True while the routine must go on waiting.</summary>
    bool KeepWaiting { get; }
}
