namespace Sdks.LocalNotifications;

/// <summary>One local notification as sent: its id, title, text, when it shows, its icons and custom data.</summary>
public sealed record LocalNotification(int Id, string Title, string Text, DateTime FireTimeUtc, string? SmallIcon, string? LargeIcon, string CustomData);
