namespace EngineCore;

/// <summary>The engine's key-value store of small typed values (string, int, float) that persist across launches.</summary>
/// <remarks>Kept in "preferences.db" (SQLite) in the persistent data folder; every write goes to the file at once (a write of
/// the value the key already holds writes nothing) and reads come from a cache. A key holds one type: reading it as another type gives the default. Thread-safe,
/// though the main thread is the usual caller. When the data folder cannot be written (read-only, full, a folder in the
/// file's place), the store says so once in the log and keeps the run's values in memory: no call fails for it. While
/// another process holds the file's lock, no call waits for it: the values are kept in memory and written once it is
/// free (<see cref="PreferenceWriter"/>).</remarks>
public static class Preferences
{
    /// <summary>The store's file name inside the persistent data folder.</summary>
    public const string FileName = "preferences.db";

    /// <summary>Where the store's upkeep (writes a lock held back, a look for a removed file) runs among the engine's
    /// pumps.</summary>
    internal const int PumpOrder = 950;

    private static readonly Lock s_lock = new();
    private static readonly Dictionary<string, PreferenceValue> s_cache = new(StringComparer.Ordinal);
    // Null while closed.
    private static PreferenceWriter? s_writer;

    /// <summary>Stores a string under the key.</summary>
    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceKind.String, value);
    }

    /// <summary>Reads a string; the default when the key is absent or holds another type.</summary>
    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.String, out var value) ? (string)value : defaultValue;

    /// <summary>Stores an int under the key.</summary>
    public static void SetInt(string key, int value) => Set(key, PreferenceKind.Int, value);

    /// <summary>Reads an int; the default when the key is absent or holds another type.</summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out var value) ? (int)value : defaultValue;

    /// <summary>Stores a float under the key; NaN cannot be stored.</summary>
    public static void SetFloat(string key, float value)
    {
        if (float.IsNaN(value))
        {
            throw new ArgumentException($"Preference '{key}': NaN cannot be stored.", nameof(value));
        }
        Set(key, PreferenceKind.Float, value);
    }

    /// <summary>Reads a float; the default when the key is absent or holds another type.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out var value) ? (float)value : defaultValue;

    /// <summary>True when the key holds a value of any type.</summary>
    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            RequireOpen();
            return s_cache.ContainsKey(key);
        }
    }

    /// <summary>Removes the key and its value.</summary>
    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            var writer = RequireOpen();
            s_cache.Remove(key);
            writer.Changed(changes => changes.Delete(key), $"removing preference '{key}'");
        }
    }

    /// <summary>Removes every key.</summary>
    public static void DeleteAll()
    {
        lock (s_lock)
        {
            var writer = RequireOpen();
            s_cache.Clear();
            writer.Changed(changes => changes.DeleteAll(), "removing every preference");
        }
    }

    /// <summary>Makes every value written so far durable on disk; values are already in the file once set. A store
    /// whose file was removed is made again here with every value the run holds.</summary>
    public static void Save()
    {
        lock (s_lock) RequireOpen().Save();
    }

    /// <summary>The open store's file, or null while closed or kept in memory.</summary>
    internal static string? FilePath
    {
        get { lock (s_lock) return s_writer?.FilePath; }
    }

    /// <summary>Opens "preferences.db" in the folder; a damaged file is reported, moved aside and replaced by an empty
    /// store; a folder that cannot be written is reported and the store kept in memory, with the rows it could read.</summary>
    internal static void Open(string persistentDataFolder) => Take(new PreferencesOpening(persistentDataFolder));

    /// <summary>Takes the store a worker opened (see <see cref="Open"/>), on the main thread, in place of the one open.</summary>
    internal static void Take(PreferencesOpening opening)
    {
        lock (s_lock)
        {
            CloseLocked();
            var opened = opening.Wait();
            if (opened.Report is { } report) EngineLog.Error(report);
            opened.Failure?.Throw();
            foreach (var (key, value) in opened.Values) s_cache[key] = value;
            s_writer = new PreferenceWriter(s_cache, opened.Store, opened.LockedPath);
        }
    }

    /// <summary>The engine's per-frame upkeep, on the main thread: writes another process's lock held back are tried
    /// again, and a file removed with its folder is made again.</summary>
    internal static void Pump()
    {
        lock (s_lock) s_writer?.Pump();
    }

    /// <summary>Saves and closes the store; the engine calls it when it shuts down. Changes another process's lock
    /// still holds back get a few seconds, then one line names those not kept.</summary>
    internal static void Close()
    {
        lock (s_lock) CloseLocked();
    }

    private static void CloseLocked()
    {
        var writer = s_writer;
        s_writer = null;
        try
        {
            writer?.Close();
        }
        finally
        {
            s_cache.Clear();
        }
    }

    private static void Set(string key, PreferenceKind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            var writer = RequireOpen();
            // The cache mirrors the file: a value it already holds needs no write (each one is a transaction).
            if (s_cache.TryGetValue(key, out var cached) && Same(cached, kind, value)) return;
            var set = new PreferenceValue(kind, value);
            s_cache[key] = set;
            writer.Changed(changes => changes.Set(key, set), $"writing preference '{key}'");
        }
    }

    // Floats by their bits, so -0 replaces 0.
    private static bool Same(PreferenceValue cached, PreferenceKind kind, object value) =>
        cached.Kind == kind && (kind == PreferenceKind.Float
            ? BitConverter.SingleToInt32Bits((float)cached.Value) == BitConverter.SingleToInt32Bits((float)value)
            : Equals(cached.Value, value));

    private static bool TryGet(string key, PreferenceKind kind, out object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            RequireOpen();
            if (s_cache.TryGetValue(key, out var cached) && cached.Kind == kind)
            {
                value = cached.Value;
                return true;
            }
        }
        value = null!;
        return false;
    }

    private static PreferenceWriter RequireOpen() => s_writer ?? throw new InvalidOperationException(
        "Preferences are not open: the engine opens the store in the persistent data folder at start-up (Preferences.Open) and closes it at shutdown.");
}
