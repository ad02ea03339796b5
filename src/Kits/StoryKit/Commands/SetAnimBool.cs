using EngineCore;

namespace StoryKit;

/// <summary>Sets a boolean parameter on an animator, then continues at once.</summary>
[CommandInfo("Animation", "Set Anim Bool", "Sets a boolean parameter on an animator.")]
[AddComponentMenu("")]
public class SetAnimBool : SetAnimParameter
{
    [Tooltip("The value to set")]
    public BooleanData _value = new();

    protected override void Apply(Animator animator, string parameterName) => animator.SetBool(parameterName, _value.Value);

    public override bool HasReference(Variable variable) => base.HasReference(variable) || _value.booleanRef == variable;
}
