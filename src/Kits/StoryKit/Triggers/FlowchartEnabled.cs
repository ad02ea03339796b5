namespace StoryKit;

/// <summary>Starts its block each time the flowchart is enabled.</summary>
[EventHandlerInfo("", "Flowchart Enabled", "The block runs when the flowchart is enabled.")]
public sealed class FlowchartEnabled : EventHandler
{
    internal override void OnFlowchartEnabled() => ExecuteBlock();
}
