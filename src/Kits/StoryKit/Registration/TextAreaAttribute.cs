namespace StoryKit;

/// <summary>The editor shows the text field as a box of several lines.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TextAreaAttribute : Attribute;
