/*
 * Reads the duration once on entry and hands it to a routine that continues the block when the
 * time is up, unless the command is stopped first.
 */
using System.Collections;
using System.Globalization;
using EngineCore;

namespace StoryKit;

/// <summary>Waits a number of seconds of game time, then continues.</summary>
[CommandInfo("Flow", "Wait", "Waits for some seconds, then continues.")]
[AddComponentMenu("")]
public sealed class Wait : Command
{
    private Routine? _routine;

    [Tooltip("Seconds to wait")]
    public FloatData _duration = new(1f);

    public override void OnEnter() => _routine = StartRoutine(WaitThenContinue(_duration.Value));

    public override void OnStopExecuting()
    {
        StopRoutine(_routine);
        _routine = null;
    }

    public override string GetSummary() => _duration.Value.ToString(CultureInfo.InvariantCulture) + " seconds";

    public override bool HasReference(Variable variable) => _duration.floatRef == variable;

    private IEnumerator WaitThenContinue(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        // Cleared before continuing, because later commands may run inside that call and re-enter
        // this one, storing a new routine that must not be lost.
        _routine = null;
        Continue();
    }
}
