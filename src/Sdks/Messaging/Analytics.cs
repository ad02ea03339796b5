namespace Sdks.Messaging;

/// <summary>Stand-in for the messaging SDK's analytics: events by name with parameter records.</summary>
/// <remarks>Any thread; events are kept for this run and logged, never sent.</remarks>
public static class Analytics
{
    /// <summary>The events logged in this run, in order.</summary>
    public static IReadOnlyList<AnalyticsEvent> LoggedEvents
    {
        get
        {
            var s = MessagingState.Current.Value;
            lock (s.Lock) return s.Events.ToArray();
        }
    }

    /// <summary>Logs an event with its parameters.</summary>
    public static void LogEvent(string name, params AnalyticsParameter[]? parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        var list = parameters?.Where(p => p is not null).ToArray() ?? [];
        var s = MessagingState.Current.Value;
        lock (s.Lock) s.Events.Add(new AnalyticsEvent(name, list));
        MessagingState.Log.Call("messaging.analyticsEvent", $"{name}({string.Join(", ", list.Select(p => p.ToString()))})");
    }
}
