namespace EngineCore;

/// <summary>Base for game-defined waits: override <see cref="KeepWaiting"/>.</summary>
public abstract class CustomYieldInstruction : IYieldCondition
{
    /// <summary>True while the routine must go on waiting; checked once a frame.</summary>
    public abstract bool KeepWaiting { get; }
}
