using EngineCore;

namespace StoryKit;

/// <summary>Sets a trigger parameter on an animator, then continues at once.</summary>
[CommandInfo("Animation", "Set Anim Trigger", "Sets a trigger parameter on an animator.")]
[AddComponentMenu("")]
public class SetAnimTrigger : SetAnimParameter
{
    protected override void Apply(Animator animator, string parameterName) => animator.SetTrigger(parameterName);
}
