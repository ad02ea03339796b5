namespace StoryKit;

/// <summary>A flowchart variable holding a string.</summary>
[VariableInfo("", "String")]
[AddComponentMenu("")]
public sealed class StringVariable : VariableBase<string>
{
    public StringVariable() => Value = "";

}
