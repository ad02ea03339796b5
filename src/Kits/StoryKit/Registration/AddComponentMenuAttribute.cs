namespace StoryKit;

/// <summary>The editor's add-component menu path of a type; the empty path keeps it out of the menu.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AddComponentMenuAttribute(string menuName) : Attribute
{
    public string MenuName { get; } = menuName;
}
