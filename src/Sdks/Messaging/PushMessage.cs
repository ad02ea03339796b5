namespace Sdks.Messaging;

/// <summary>A push message as the messaging SDK hands it over: its id, sender, data and the optional notification.</summary>
public sealed record PushMessage(string MessageId, string From, IReadOnlyDictionary<string, string> Data, PushNotification? Notification)
{
    public override string ToString() =>
        $"PushMessage(id={MessageId}, from={From}, data={Data.Count} entries, notification={(Notification is null ? "none" : Notification.Title)})";
}
