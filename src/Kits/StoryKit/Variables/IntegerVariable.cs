namespace StoryKit;

/// <summary>A flowchart variable holding a int.</summary>
[VariableInfo("", "Integer")]
[AddComponentMenu("")]
public sealed class IntegerVariable : VariableBase<int>
{
}
