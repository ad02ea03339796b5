namespace AppKit;

/// <summary>A set of text settings by key: read as text or typed values, write, test, list, and view under a prefix.</summary>
public interface IConfiguration
{
    /// <summary>Whether the configuration holds the key.</summary>
    bool ContainsKey(string key);

    /// <summary>The key's text, or null when the key is absent.</summary>
    string? GetString(string key);

    /// <summary>The key's text, or <paramref name="defaultValue"/> when the key is absent.</summary>
    string GetString(string key, string defaultValue);

    /// <summary>The key read as a 32-bit integer; the default when absent; a value that is not one fails naming the key.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>The key read as a 64-bit integer; the default when absent; a value that is not one fails naming the key.</summary>
    long GetLong(string key, long defaultValue = 0);

    /// <summary>The key read as a float; the default when absent; a value that is not a number fails naming the key.</summary>
    float GetFloat(string key, float defaultValue = 0f);

    /// <summary>The key read as a double; the default when absent; a value that is not a number fails naming the key.</summary>
    double GetDouble(string key, double defaultValue = 0d);

    /// <summary>The key read as a boolean ("true"/"false" in any case, or 1/0); the default when absent.</summary>
    bool GetBool(string key, bool defaultValue = false);

    /// <summary>Every key, each once.</summary>
    IEnumerable<string> GetKeys();

    /// <summary>Writes the key's text.</summary>
    void SetProperty(string key, string value);

    /// <summary>A live view of the keys under <paramref name="prefix"/>: key k reads and writes prefix + "." + k here.</summary>
    IConfiguration Subset(string prefix);
}
