using EngineCore;

namespace StoryKit;

/// <summary>Sets a float parameter on an animator, then continues at once.</summary>
[CommandInfo("Animation", "Set Anim Float", "Sets a float parameter on an animator.")]
[AddComponentMenu("")]
public class SetAnimFloat : SetAnimParameter
{
    [Tooltip("The value to set")]
    public FloatData _value = new();

    protected override void Apply(Animator animator, string parameterName) => animator.SetFloat(parameterName, _value.Value);

    public override bool HasReference(Variable variable) => base.HasReference(variable) || _value.floatRef == variable;
}
