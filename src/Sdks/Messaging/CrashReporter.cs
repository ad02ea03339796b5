namespace Sdks.Messaging;

/// <summary>Stand-in for the crash reporter: custom keys that a crash report would carry.</summary>
/// <remarks>Any thread (the launcher sets keys from a worker thread).</remarks>
public static class CrashReporter
{
    /// <summary>The custom keys set in this run.</summary>
    public static IReadOnlyDictionary<string, string> CustomKeys
    {
        get
        {
            var s = MessagingState.Current.Value;
            lock (s.Lock) return new Dictionary<string, string>(s.CustomKeys, StringComparer.Ordinal);
        }
    }

    /// <summary>Sets a custom key, replacing an earlier value.</summary>
    public static void SetCustomKey(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var s = MessagingState.Current.Value;
        lock (s.Lock) s.CustomKeys[key] = value ?? "";
        MessagingState.Log.Call("messaging.crashReporterKey", $"{key}={value}");
    }
}
