using System.Globalization;

namespace Orvex.Framework;

/// <summary>The launcher texts of every language, read from the resource "main_loading", looked up by language and
/// key with a fall-back to the "default" entry.</summary>
[Serializable]
public class MainLoadingLocalizations
{
    /// <summary>The entries as read.</summary>
    public List<MainLoadingLocalization> localizations = new();

    private readonly Dictionary<string, MainLoadingLocalization> _localizations = new(StringComparer.Ordinal);

    /// <summary>A launcher text in the current language, formatted with the arguments; the key itself when no entry has it.</summary>
    public string getText(string key, params object?[]? args) => getText(FrameworkEnvironment.Language, key, args);

    /// <summary>A launcher text in a given language, else in "default", formatted with the arguments; else the key itself.</summary>
    /// <exception cref="FormatException">The text has more placeholders than there are arguments.</exception>
    public string getText(string language, string key, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_localizations.Count == 0) Index();
        var text = Lookup(language, key) ?? Lookup("default", key);
        return text is null ? key : string.Format(CultureInfo.InvariantCulture, text, args ?? []);
    }

    private string? Lookup(string? language, string key) =>
        language is not null && _localizations.TryGetValue(language, out var entry) ? entry.FieldText(key) : null;

    // Entries added before a faulty one stay, so later lookups work with them without indexing again.
    private void Index()
    {
        for (var i = 0; i < localizations.Count; i++)
        {
            var entry = localizations[i];
            if (string.IsNullOrEmpty(entry?.id))
                throw new InvalidDataException($"main_loading: entry {i} of \"localizations\" has no \"id\".");
            if (!_localizations.TryAdd(entry.id, entry))
                throw new InvalidDataException($"main_loading: entry {i} of \"localizations\" repeats the id \"{entry.id}\".");
        }
    }
}
