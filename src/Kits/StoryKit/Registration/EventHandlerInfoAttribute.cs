namespace StoryKit;

/// <summary>Registers a block trigger type for the flowchart editor.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class EventHandlerInfoAttribute(string category, string eventHandlerName, string helpText) : Attribute
{
    public string Category { get; } = category;

    public string EventHandlerName { get; } = eventHandlerName;

    public string HelpText { get; } = helpText;
}
