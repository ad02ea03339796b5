namespace StoryKit;

/// <summary>One command type as the editor lists it.</summary>
public sealed record CommandRegistration(Type Type, string Category, string CommandName, string HelpText, int Priority);
