using EngineCore;

namespace Sdks.LocalNotifications;

/// <summary>Stand-in for the local-notifications package: initialise, and send a notification after a delay.</summary>
/// <remarks>Any thread. A notification counts as shown once its time has come; the stand-in then logs it, since a desktop
/// has no notification shade.</remarks>
public static class NotificationsPackage
{
    // Timers cannot wait longer than about 49 days; later notifications still count as scheduled, just without a log line.
    private static readonly TimeSpan s_longestTimer = TimeSpan.FromMilliseconds(uint.MaxValue - 1);

    internal static readonly StandInLog Log = new("LocalNotifications");
    [ProcessConstant("per-engine state: a new engine gets a fresh one")]
    internal static readonly PerEngine<NotificationsState> State = new(() => new NotificationsState());

    /// <summary>Whether the package was initialised in this run.</summary>
    public static bool IsInitialized { get { var s = State.Value; lock (s.Lock) return s.Initialized; } }

    /// <summary>How many times the package was initialised in this run.</summary>
    public static int Initializations { get { var s = State.Value; lock (s.Lock) return s.Initializations; } }

    /// <summary>Initialises the package.</summary>
    public static void Initialize()
    {
        var s = State.Value;
        lock (s.Lock)
        {
            s.Initialized = true;
            s.Initializations++;
        }
        Log.Call("localNotifications.initialize");
    }

    /// <summary>Sends a notification that shows after <paramref name="delay"/>; returns its id.</summary>
    /// <exception cref="InvalidOperationException">The package was not initialised.</exception>
    public static int Send(string title, string text, TimeSpan delay, string? smallIcon = null, string? largeIcon = null, string customData = "")
    {
        var s = State.Value;
        if (delay < TimeSpan.Zero) delay = TimeSpan.Zero;
        LocalNotification notification;
        lock (s.Lock)
        {
            if (!s.Initialized) throw new InvalidOperationException("The local-notifications package is not initialised: call Initialize first.");
            notification = new LocalNotification(++s.NextId, title ?? "", text ?? "", DateTime.UtcNow + delay, smallIcon, largeIcon, customData ?? "");
            var timer = delay <= s_longestTimer
                ? new Timer(_ => Log.Call("localNotifications.shown", $"id={notification.Id} title={notification.Title}"), null, delay, Timeout.InfiniteTimeSpan)
                : null;
            s.Sent.Add((notification, timer));
        }
        Log.Call("localNotifications.send", $"id={notification.Id} title={notification.Title} delay={delay.TotalSeconds}s");
        return notification.Id;
    }
}
