namespace StoryKit;

/// <summary>The label the editor shows above a stored field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class HeaderAttribute(string header) : Attribute
{
    public string Header { get; } = header;
}
