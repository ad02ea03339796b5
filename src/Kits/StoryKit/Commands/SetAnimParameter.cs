/*
 * Shares the entry step, summary and reference check among commands that set one animator
 * parameter; OnEnter resolves the animator and name, and subclasses supply only the typed setter
 * through Apply.
 */
using EngineCore;

namespace StoryKit;

/// <summary>Base of the animator-parameter commands: sets one parameter on an animator, then continues at once.</summary>
public abstract class SetAnimParameter : Command
{
    [Tooltip("The animator whose parameter is set")]
    public AnimatorData _animator = new();

    [Tooltip("The parameter's name")]
    public StringData _parameterName = new();

    public override void OnEnter()
    {
        var animator = _animator.Value;
        var name = _parameterName.Value;
        // A dead animator or empty name skips the setter, yet the command still continues, so the
        // block doesn't stall here.
        if (IsAlive(animator) && !string.IsNullOrEmpty(name)) Apply(animator!, name);
        Continue();
    }

    /// <summary>Sets the parameter on a live animator.</summary>
    protected abstract void Apply(Animator animator, string parameterName);

    /// <summary>
    /// A referenced variable suppresses the error even while it holds no animator.
    /// </summary>
    public override string GetSummary() =>
        _animator.animatorRef is null && !IsAlive(_animator.Value)
            ? "Error: No animator selected"
            : _animator.GetDescription() + " (" + _parameterName.Value + ")";

    public override Color GetButtonColor() => new Color32(170, 204, 169, 255);

    public override bool HasReference(Variable variable) => _animator.animatorRef == variable || _parameterName.stringRef == variable;
}
