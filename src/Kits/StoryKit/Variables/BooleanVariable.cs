namespace StoryKit;

/// <summary>A flowchart variable holding a bool.</summary>
[VariableInfo("", "Boolean")]
[AddComponentMenu("")]
public sealed class BooleanVariable : VariableBase<bool>
{
}
