namespace StoryKit;

/// <summary>Registers a command type for the flowchart editor: its category, display name, help text and place in the list.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class CommandInfoAttribute(string category, string commandName, string helpText, int priority = 0) : Attribute
{
    public string Category { get; } = category;

    public string CommandName { get; } = commandName;

    public string HelpText { get; } = helpText;

    /// <summary>Lower priorities come first within a category.</summary>
    public int Priority { get; } = priority;
}
