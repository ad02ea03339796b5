namespace StoryKit;

/// <summary>Starts its block when the flowchart receives its message (<see cref="Flowchart.SendMessage"/>, or
/// <see cref="FlowchartManager.BroadcastMessage"/> to every flowchart).</summary>
[EventHandlerInfo("", "Message Received", "The block runs when the flowchart receives this message.")]
public sealed class MessageReceived : EventHandler
{
    /// <summary>The message that starts the block.</summary>
    public string message = string.Empty;

    public override string GetSummary() => message;

    internal override void OnMessage(string received)
    {
        if (received == message) ExecuteBlock();
    }
}
