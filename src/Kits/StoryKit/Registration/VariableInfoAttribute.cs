namespace StoryKit;

/// <summary>Registers a variable type for the flowchart editor: its category, type name and order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class VariableInfoAttribute(string category, string variableType, int order = 0) : Attribute
{
    public string Category { get; } = category;

    public string VariableType { get; } = variableType;

    public int Order { get; } = order;
}
