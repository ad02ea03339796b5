namespace StoryKit;

/// <summary>Who may see a variable: its own flowchart, other flowcharts too, or every flowchart through the manager.</summary>
public enum VariableScope
{
    Private,
    Public,
    Global,
}
