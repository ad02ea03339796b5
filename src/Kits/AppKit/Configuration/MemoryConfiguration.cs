using System.Collections.Concurrent;

namespace AppKit;

/// <summary>A writable configuration held in memory, such as the run-time layer of a composite.</summary>
/// <remarks>Thread-safe; lookups do not allocate.</remarks>
public sealed class MemoryConfiguration : ConfigurationBase
{
    private readonly ConcurrentDictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <inheritdoc/>
    public override bool ContainsKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    /// <inheritdoc/>
    public override string? GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var value) ? value : null;
    }

    /// <summary>Every key, in ordinal order.</summary>
    public override IEnumerable<string> GetKeys() => _values.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <inheritdoc/>
    public override void SetProperty(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _values[key] = value;
    }

    /// <summary>Removes the key; false when it was absent.</summary>
    public bool RemoveProperty(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryRemove(key, out _);
    }
}
