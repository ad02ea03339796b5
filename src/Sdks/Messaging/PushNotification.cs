namespace Sdks.Messaging;

/// <summary>The visible part of a push message: its title and body.</summary>
public sealed record PushNotification(string Title, string Body);
