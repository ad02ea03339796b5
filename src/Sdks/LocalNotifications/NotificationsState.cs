namespace Sdks.LocalNotifications;

/// <summary>What the notifications stand-in holds in one run: whether it was initialised and the notifications not cancelled.</summary>
internal sealed class NotificationsState
{
    public readonly object Lock = new();
    public readonly List<(LocalNotification Notification, Timer? Timer)> Sent = [];
    public bool Initialized;
    public int NextId;
    public int Initializations;
}
