namespace Sdks.LocalNotifications;

/// <summary>Stand-in for the platform's notification centre: the scheduled and shown notifications, and cancelling them.</summary>
/// <remarks>Any thread.</remarks>
public static class NotificationCenter
{
    /// <summary>Notifications whose time has not come, soonest first.</summary>
    public static IReadOnlyList<LocalNotification> Scheduled => Select(n => n.FireTimeUtc > DateTime.UtcNow);

    /// <summary>Notifications that are showing: their time has come and they were not cancelled.</summary>
    public static IReadOnlyList<LocalNotification> Displayed => Select(n => n.FireTimeUtc <= DateTime.UtcNow);

    /// <summary>Cancels every notification, shown or scheduled.</summary>
    public static void CancelAllNotifications() => Cancel("localNotifications.cancelAll", _ => true);

    /// <summary>Removes the notifications that are showing.</summary>
    public static void CancelAllDisplayedNotifications() => Cancel("localNotifications.cancelAllDisplayed", n => n.FireTimeUtc <= DateTime.UtcNow);

    /// <summary>Cancels the notifications whose time has not come.</summary>
    public static void CancelAllScheduledNotifications() => Cancel("localNotifications.cancelAllScheduled", n => n.FireTimeUtc > DateTime.UtcNow);

    private static LocalNotification[] Select(Func<LocalNotification, bool> which)
    {
        var s = NotificationsPackage.State.Value;
        lock (s.Lock) return s.Sent.Select(e => e.Notification).Where(which).OrderBy(n => n.FireTimeUtc).ToArray();
    }

    private static void Cancel(string operation, Func<LocalNotification, bool> which)
    {
        var s = NotificationsPackage.State.Value;
        int count;
        lock (s.Lock)
        {
            var gone = s.Sent.Where(e => which(e.Notification)).ToArray();
            foreach (var e in gone)
            {
                e.Timer?.Dispose();
                s.Sent.Remove(e);
            }
            count = gone.Length;
        }
        NotificationsPackage.Log.Call(operation, $"{count} cancelled");
    }
}
