using System.Collections.Frozen;
using EngineCore;

namespace AppKit;

/// <summary>A read-only configuration parsed from a properties text ("key = value" lines).</summary>
/// <remarks>Rules: every line is trimmed; empty lines and lines starting with "#" or "//" are skipped; any other line
/// needs at least one character before its first "=" and at least one after it; key and value are the trimmed texts
/// around the first "=", so the value may hold more "="; a key may occur once. A line that breaks a rule fails the
/// whole read with <see cref="TextFormatException"/>. Thread-safe; lookups do not allocate.</remarks>
public sealed class PropertiesConfiguration : ConfigurationBase
{
    private readonly FrozenDictionary<string, string> _values;
    private readonly string[] _keys;

    private PropertiesConfiguration(string sourceName, FrozenDictionary<string, string> values, string[] keys)
    {
        SourceName = sourceName;
        _values = values;
        _keys = keys;
    }

    /// <summary>The file or resource the values came from.</summary>
    public string SourceName { get; }

    /// <summary>Parses a properties text; <paramref name="sourceName"/> names it in error messages.</summary>
    public static PropertiesConfiguration Parse(string text, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(sourceName);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var firstLine = new Dictionary<string, int>(StringComparer.Ordinal);
        var keys = new List<string>();
        var lineNumber = 0;
        foreach (var rawLine in text.AsSpan().EnumerateLines())
        {
            lineNumber++;
            var line = rawLine.Trim();
            if (lineNumber == 1) line = line.TrimStart('\uFEFF').Trim();
            if (line.IsEmpty || line.StartsWith("#") || line.StartsWith("//")) continue;
            var eq = line.IndexOf('=');
            if (eq < 0) throw new TextFormatException(sourceName, lineNumber, $"\"{line}\" has no \"=\" between a key and a value.");
            if (eq == 0) throw new TextFormatException(sourceName, lineNumber, $"\"{line}\" has no key before its \"=\".");
            if (eq == line.Length - 1) throw new TextFormatException(sourceName, lineNumber, $"\"{line}\" has no value after its \"=\".");
            var key = line[..eq].Trim().ToString();
            var value = line[(eq + 1)..].Trim().ToString();
            if (firstLine.TryGetValue(key, out var earlier))
            {
                throw new TextFormatException(sourceName, lineNumber, $"the key '{key}' is already set on line {earlier}.");
            }
            firstLine[key] = lineNumber;
            values[key] = value;
            keys.Add(key);
        }
        return new PropertiesConfiguration(sourceName, values.ToFrozenDictionary(StringComparer.Ordinal), keys.ToArray());
    }

    /// <summary>Reads and parses a text resource; a missing resource fails naming it.</summary>
    public static PropertiesConfiguration LoadResource(string resourcePath)
    {
        ArgumentNullException.ThrowIfNull(resourcePath);
        var text = Resources.LoadText(resourcePath)
            ?? throw new FileNotFoundException($"The configuration resource \"{resourcePath}\" does not exist.", resourcePath);
        return Parse(text, resourcePath);
    }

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

    /// <summary>Every key, in the order of the text.</summary>
    public override IEnumerable<string> GetKeys() => _keys;

    /// <summary>Always fails: a layer read from a file is not written; a composite writes into its run-time layer.</summary>
    public override void SetProperty(string key, string value) =>
        throw new NotSupportedException($"The configuration read from {SourceName} is read-only; cannot set '{key}'.");
}
