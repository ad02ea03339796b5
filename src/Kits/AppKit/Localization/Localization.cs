using System.Globalization;

namespace AppKit;

/// <summary>The game's texts in one culture, fed by data providers; the global object is <see cref="Current"/>.</summary>
/// <remarks>Setting <see cref="Culture"/> reads every provider again; when one fails, the failure reaches the caller
/// and the texts and culture stay as they were. Lookups are safe from any thread and do not allocate.</remarks>
public sealed class Localization
{
    private static Localization? s_current;
    private static readonly Lock s_currentLock = new();

    private readonly Lock _lock = new();
    private readonly List<IDataProvider> _providers = [];
    private Culture _culture;
    private IReadOnlyDictionary<string, string> _texts = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>Makes a localization in the given culture (the device's when null), with no texts yet.</summary>
    public Localization(Culture? culture = null)
    {
        _culture = culture ?? Culture.System;
    }

    /// <summary>The global localization, made on first use in the device's culture.</summary>
    public static Localization Current
    {
        get
        {
            if (Volatile.Read(ref s_current) is { } current) return current;
            lock (s_currentLock)
            {
                return s_current ??= new Localization();
            }
        }
    }

    /// <summary>The culture whose texts are served; setting it reloads the texts from every provider.</summary>
    public Culture Culture
    {
        get => _culture;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (_lock)
            {
                var texts = LoadAll(_providers, value);
                _culture = value;
                Volatile.Write(ref _texts, texts);
            }
        }
    }

    /// <summary>How many texts the current culture has.</summary>
    public int Count => Volatile.Read(ref _texts).Count;

    /// <summary>Adds a text source and reads it for the current culture; later sources win over earlier ones for a key.</summary>
    public void AddDataProvider(IDataProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        lock (_lock)
        {
            if (_providers.Contains(provider)) return;
            var texts = LoadAll([.. _providers, provider], _culture);
            _providers.Add(provider);
            Volatile.Write(ref _texts, texts);
        }
    }

    /// <summary>Whether the current culture has a text for the key.</summary>
    public bool Contains(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Volatile.Read(ref _texts).ContainsKey(key);
    }

    /// <summary>Finds the key's text in the current culture.</summary>
    public bool TryGetText(string key, out string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Volatile.Read(ref _texts).TryGetValue(key, out var found))
        {
            text = found;
            return true;
        }
        text = string.Empty;
        return false;
    }

    /// <summary>The key's text, or the key itself when the current culture has none.</summary>
    public string GetText(string key) => TryGetText(key, out var text) ? text : key;

    /// <summary>The key's text with "{0}", "{1}"... filled from the arguments (or the key itself when there is no text).</summary>
    /// <exception cref="FormatException">The text has more placeholders than arguments; the message names the key.</exception>
    public string GetFormattedText(string key, params object?[] args)
    {
        var text = GetText(key);
        if (args is null || args.Length == 0) return text;
        try
        {
            return string.Format(_culture.Info, text, args);
        }
        catch (FormatException ex)
        {
            throw new FormatException($"The text of '{key}' in {_culture.Name} (\"{text}\") does not fit {args.Length} argument(s): {ex.Message}", ex);
        }
    }

    private static Dictionary<string, string> LoadAll(IEnumerable<IDataProvider> providers, Culture culture)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var provider in providers)
        {
            foreach (var (key, text) in provider.Load(culture)) texts[key] = text;
        }
        return texts;
    }

    /// <summary>Forgets the global localization; the next use of <see cref="Current"/> makes a fresh one.</summary>
    internal static void ResetProcessState()
    {
        lock (s_currentLock) s_current = null;
    }
}
