using AppKit;
using Sdks.LocalNotifications;

namespace Orvex.Framework.Services;

/// <summary>Schedules local notifications after a delay and withdraws them all, over the local-notifications package.</summary>
/// <remarks>One instance per process, made on first use under its lock; its operations run on the main thread.</remarks>
public class LocalNotificationService
{
    private static readonly object locker = new();
    private static readonly ILog logger = LogManager.GetLogger("LocalNotificationService");
    private static LocalNotificationService? _instance;

    private LocalNotificationService()
    {
    }

    /// <summary>The single instance, made on first use.</summary>
    public static LocalNotificationService Instance
    {
        get
        {
            var instance = Volatile.Read(ref _instance);
            if (instance is not null) return instance;
            lock (locker)
            {
                instance = _instance;
                if (instance is null)
                {
                    instance = new LocalNotificationService();
                    Volatile.Write(ref _instance, instance);
                }
            }
            return instance;
        }
    }

    /// <summary>Whether the notifications package was initialised; scheduling and cancelling need it.</summary>
    public bool Initialized { get; private set; }

    /// <summary>Initialises the notifications package, once.</summary>
    public void Initialize()
    {
        if (Initialized) return;
        NotificationsPackage.Initialize();
        Initialized = true;
    }

    /// <summary>Shows a notification with the title and body after <paramref name="delay"/> seconds.</summary>
    public void ScheduleNotification(int delay, string title, string body)
    {
        if (!Initialized)
        {
            logger.Error("Please init service first");
            return;
        }
        NotificationsPackage.Send(title, body, TimeSpan.FromSeconds(delay), smallIcon: null, largeIcon: null, customData: "");
        logger.DebugFormat("ScheduleNotification: delay={0}, title={1}, body={2}", delay, title, body);
    }

    /// <summary>Withdraws every notification, shown or still to come.</summary>
    public void CancelAllNotifications()
    {
        if (!Initialized)
        {
            logger.Error("Please init service first");
            return;
        }
        NotificationCenter.CancelAllNotifications();
        NotificationCenter.CancelAllDisplayedNotifications();
        NotificationCenter.CancelAllScheduledNotifications();
        logger.Debug("CancelAllNotifications");
    }

    /// <summary>Forgets the instance, as a new process starts without one; tests use it between engines.</summary>
    internal static void ResetProcessState()
    {
        lock (locker) Volatile.Write(ref _instance, null);
    }
}
