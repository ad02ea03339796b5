using System.Globalization;

namespace EngineCore;

/// <summary>Finds the device's language from the UI culture and the locale environment variables.</summary>
public static class SystemLanguageDetector
{
    // Most specific first; LANGUAGE only lists preferences, so it comes last.
    [ProcessConstant("a fixed table of variable names")]
    private static readonly string[] s_localeVariables = ["LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE"];

    [ProcessConstant("a fixed table of language codes")]
    private static readonly Dictionary<string, SystemLanguage> s_byCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans,
        ["ar"] = SystemLanguage.Arabic,
        ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian,
        ["bg"] = SystemLanguage.Bulgarian,
        ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech,
        ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English,
        ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish,
        ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek,
        ["he"] = SystemLanguage.Hebrew,
        ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic,
        ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian,
        ["no"] = SystemLanguage.Norwegian,
        ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian,
        ["sh"] = SystemLanguage.SerboCroatian,
        ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian,
        ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
        ["hi"] = SystemLanguage.Hindi,
    };

    /// <summary>The device's language: the UI culture when it names one, else the first locale variable that does; else Unknown.</summary>
    public static SystemLanguage Detect() =>
        Detect(CultureInfo.CurrentUICulture.Name, Environment.GetEnvironmentVariable);

    /// <summary>Maps a culture or locale name ("de-DE", "pt_BR.UTF-8", "zh-Hant-TW", "sr@latin") to a language.</summary>
    /// <remarks>Chinese without a script or region that tells which gives <see cref="SystemLanguage.Chinese"/>.</remarks>
    public static SystemLanguage FromCultureName(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return SystemLanguage.Unknown;
        var tag = name.Trim();
        // Locale names carry an encoding (".UTF-8") and a modifier ("@euro") after the tag itself.
        var cut = tag.IndexOfAny(['.', '@']);
        if (cut >= 0) tag = tag[..cut];
        var parts = tag.Split(['-', '_'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return SystemLanguage.Unknown;
        var language = parts[0];
        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase)) return Chinese(parts.AsSpan(1));
        return s_byCode.TryGetValue(language, out var found) ? found : SystemLanguage.Unknown;
    }

    internal static SystemLanguage Detect(string? uiCultureName, Func<string, string?> environment)
    {
        var fromCulture = FromCultureName(uiCultureName ?? string.Empty);
        if (fromCulture != SystemLanguage.Unknown) return fromCulture;
        foreach (var variable in s_localeVariables)
        {
            // LANGUAGE may list several, separated by colons; the first is preferred.
            var value = environment(variable)?.Split(':', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            var language = FromCultureName(value ?? string.Empty);
            if (language != SystemLanguage.Unknown) return language;
        }
        return SystemLanguage.Unknown;
    }

    private static SystemLanguage Chinese(ReadOnlySpan<string> subtags)
    {
        foreach (var subtag in subtags)
        {
            switch (subtag.ToUpperInvariant())
            {
                case "HANS" or "CN" or "SG" or "CHS":
                    return SystemLanguage.ChineseSimplified;
                case "HANT" or "TW" or "HK" or "MO" or "CHT":
                    return SystemLanguage.ChineseTraditional;
            }
        }
        return SystemLanguage.Chinese;
    }
}
