using System.Globalization;

namespace AppKit;

/// <summary>The typed reads and the subset view shared by every configuration, built on its text lookup.</summary>
public abstract class ConfigurationBase : IConfiguration
{
    /// <inheritdoc/>
    public abstract bool ContainsKey(string key);

    /// <inheritdoc/>
    public abstract string? GetString(string key);

    /// <inheritdoc/>
    public abstract IEnumerable<string> GetKeys();

    /// <inheritdoc/>
    public abstract void SetProperty(string key, string value);

    /// <inheritdoc/>
    public string GetString(string key, string defaultValue) => GetString(key) ?? defaultValue;

    /// <inheritdoc/>
    public int GetInt(string key, int defaultValue = 0)
    {
        if (GetString(key) is not { } text) return defaultValue;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : throw NotA(key, text, "a whole number");
    }

    /// <inheritdoc/>
    public long GetLong(string key, long defaultValue = 0)
    {
        if (GetString(key) is not { } text) return defaultValue;
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : throw NotA(key, text, "a whole number");
    }

    /// <inheritdoc/>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (GetString(key) is not { } text) return defaultValue;
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : throw NotA(key, text, "a number");
    }

    /// <inheritdoc/>
    public double GetDouble(string key, double defaultValue = 0d)
    {
        if (GetString(key) is not { } text) return defaultValue;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : throw NotA(key, text, "a number");
    }

    /// <inheritdoc/>
    public bool GetBool(string key, bool defaultValue = false)
    {
        if (GetString(key) is not { } text) return defaultValue;
        var trimmed = text.Trim();
        if (trimmed.Equals("true", StringComparison.OrdinalIgnoreCase) || trimmed == "1") return true;
        if (trimmed.Equals("false", StringComparison.OrdinalIgnoreCase) || trimmed == "0") return false;
        throw NotA(key, text, "true or false");
    }

    /// <inheritdoc/>
    public IConfiguration Subset(string prefix)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        return new SubsetConfiguration(this, prefix);
    }

    private static FormatException NotA(string key, string text, string expected) =>
        new($"Configuration key '{key}' holds \"{text}\", which is not {expected}.");
}
