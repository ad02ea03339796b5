namespace StoryKit;

/// <summary>Starts its block when the flowchart starts (its first frame).</summary>
[EventHandlerInfo("", "Game Started", "The block runs when the flowchart starts.")]
public sealed class GameStarted : EventHandler
{
    internal override void OnFlowchartStarted() => ExecuteBlock();
}
