namespace EngineCore;

/// <summary>Resumes the routine in the first frame where the condition is false.</summary>
public sealed class WaitWhile(Func<bool> condition) : CustomYieldInstruction
{
    public override bool KeepWaiting => condition();
}
