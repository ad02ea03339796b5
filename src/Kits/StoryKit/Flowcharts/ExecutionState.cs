namespace StoryKit;

/// <summary>Whether a block is running.</summary>
public enum ExecutionState
{
    Idle,
    Executing,
}
