using System.Text;

namespace EngineCore;

/// <summary>The changes of this run that the store's file has not taken yet: the latest value or removal per key, and
/// whether every key was removed before them.</summary>
/// <remarks>Not thread-safe; used under the lock of <see cref="Preferences"/>.</remarks>
internal sealed class PreferenceChanges
{
    // A null value is a removal.
    private readonly Dictionary<string, PreferenceValue?> _byKey = new(StringComparer.Ordinal);

    /// <summary>Whether every key is removed before the changes by key are written.</summary>
    public bool ClearsAll { get; private set; }

    /// <summary>Whether nothing waits to be written.</summary>
    public bool IsEmpty => !ClearsAll && _byKey.Count == 0;

    /// <summary>The changes by key: a value to write, or null for a removal.</summary>
    public IEnumerable<KeyValuePair<string, PreferenceValue?>> Entries => _byKey;

    /// <summary>Records a value for the key, replacing an earlier change of it.</summary>
    public void Set(string key, PreferenceValue value) => _byKey[key] = value;

    /// <summary>Records the removal of the key.</summary>
    public void Delete(string key) => _byKey[key] = null;

    /// <summary>Records the removal of every key: earlier changes no longer matter.</summary>
    public void DeleteAll()
    {
        _byKey.Clear();
        ClearsAll = true;
    }

    /// <summary>Forgets every change (they were written, or cannot be).</summary>
    public void Clear()
    {
        _byKey.Clear();
        ClearsAll = false;
    }

    /// <summary>Lays the changes over <paramref name="values"/> (rows read from the file), giving what the store holds
    /// once they are written.</summary>
    public void ApplyTo(IDictionary<string, PreferenceValue> values)
    {
        if (ClearsAll) values.Clear();
        foreach (var (key, value) in _byKey)
        {
            if (value is { } set) values[key] = set;
            else values.Remove(key);
        }
    }

    /// <summary>The changes in words for the log, keys only (values may be tokens): "set 'a', removed 'b'".</summary>
    public string Describe()
    {
        var text = new StringBuilder();
        if (ClearsAll) text.Append("removed every key");
        foreach (var (key, value) in _byKey.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            if (text.Length > 0) text.Append(", ");
            text.Append(value is null ? "removed '" : "set '").Append(key).Append('\'');
        }
        return text.ToString();
    }
}
