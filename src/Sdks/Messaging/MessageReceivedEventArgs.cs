namespace Sdks.Messaging;

/// <summary>The message event's record: the message that arrived.</summary>
public sealed class MessageReceivedEventArgs(PushMessage message) : EventArgs
{
    /// <summary>The message.</summary>
    public PushMessage Message { get; } = message;

    public override string ToString() => $"MessageReceived({Message})";
}
