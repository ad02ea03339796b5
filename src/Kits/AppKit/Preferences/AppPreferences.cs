using System.Text.Json;
using EngineCore;

namespace AppKit;

/// <summary>The global preferences of the game: typed values by key, kept in the engine's preference store.</summary>
/// <remarks>Every write reaches the store's file before it returns; <see cref="Save"/> makes it survive a power loss too.
/// On a data folder that cannot be written (read-only, full) the values are kept for the run only, and the engine's log
/// says so once; no call fails for it. While another process holds the store's lock, no call waits for it: the values
/// are kept in memory and written once it is free.
/// Booleans are kept as the ints 1 and 0, objects as JSON text. A key read as another type than it holds gives the
/// default. Needs a running engine (the store opens with it).</remarks>
public sealed class AppPreferences
{
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    private AppPreferences()
    {
    }

    /// <summary>The global preferences.</summary>
    public static AppPreferences Global { get; } = new();

    /// <summary>The key's text; <paramref name="defaultValue"/> when absent or holding another type.</summary>
    public string? GetString(string key, string? defaultValue = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Preferences.HasKey(key) ? Preferences.GetString(key, defaultValue!) : defaultValue;
    }

    /// <summary>Stores a text under the key.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (value is null) throw new ArgumentNullException(nameof(value), $"Preference '{key}': a null text cannot be stored; use Remove.");
        Preferences.SetString(key, value);
    }

    /// <summary>The key's int; the default when absent or holding another type.</summary>
    public int GetInt(string key, int defaultValue = 0) => Preferences.GetInt(key, defaultValue);

    /// <summary>Stores an int under the key.</summary>
    public void SetInt(string key, int value) => Preferences.SetInt(key, value);

    /// <summary>The key's float; the default when absent or holding another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f) => Preferences.GetFloat(key, defaultValue);

    /// <summary>Stores a float under the key.</summary>
    public void SetFloat(string key, float value) => Preferences.SetFloat(key, value);

    /// <summary>The key's boolean; the default when absent or holding another type.</summary>
    public bool GetBool(string key, bool defaultValue = false)
    {
        ArgumentNullException.ThrowIfNull(key);
        const int absent = int.MinValue;
        var value = Preferences.GetInt(key, absent);
        return value == absent ? defaultValue : value != 0;
    }

    /// <summary>Stores a boolean under the key.</summary>
    public void SetBool(string key, bool value) => Preferences.SetInt(key, value ? 1 : 0);

    /// <summary>The key's JSON read as a <typeparamref name="T"/>; the default when absent.</summary>
    /// <exception cref="InvalidDataException">The stored text is not JSON of that type; the message names the key.</exception>
    public T? GetObject<T>(string key, T? defaultValue = default) =>
        GetObject(key, typeof(T)) is T value ? value : defaultValue;

    /// <summary>The key's JSON read as an object of <paramref name="type"/>; null when absent.</summary>
    /// <exception cref="InvalidDataException">The stored text is not JSON of that type; the message names the key.</exception>
    public object? GetObject(string key, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var json = GetString(key);
        if (json is null) return null;
        try
        {
            return JsonSerializer.Deserialize(json, type, s_json);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"Preference '{key}' does not hold JSON of {type.Name}: {ex.Message}", ex);
        }
    }

    /// <summary>Stores the object as JSON text under the key.</summary>
    public void SetObject(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var json = value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), s_json);
        Preferences.SetString(key, json);
    }

    /// <summary>Whether the key holds a value of any type.</summary>
    public bool ContainsKey(string key) => Preferences.HasKey(key);

    /// <summary>Removes the key and its value.</summary>
    public void Remove(string key) => Preferences.DeleteKey(key);

    /// <summary>Makes every value written so far durable on disk.</summary>
    public void Save() => Preferences.Save();
}
