namespace EngineCore;

/// <summary>Resumes the routine in the first frame where the condition is true.</summary>
public sealed class WaitUntil(Func<bool> condition) : CustomYieldInstruction
{
    public override bool KeepWaiting => !condition();
}
