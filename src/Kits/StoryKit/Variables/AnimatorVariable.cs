using EngineCore;

namespace StoryKit;

/// <summary>A flowchart variable holding an animator.</summary>
[VariableInfo("", "Animator")]
[AddComponentMenu("")]
public sealed class AnimatorVariable : VariableBase<Animator?>
{
}
