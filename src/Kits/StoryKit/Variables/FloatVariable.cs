namespace StoryKit;

/// <summary>A flowchart variable holding a float.</summary>
[VariableInfo("", "Float")]
[AddComponentMenu("")]
public sealed class FloatVariable : VariableBase<float>
{
}
