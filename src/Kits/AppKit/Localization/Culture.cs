using System.Globalization;
using EngineCore;

namespace AppKit;

/// <summary>A language and region by name ("en", "pt", "zh-CN"), as the localization picks its texts.</summary>
public sealed class Culture : IEquatable<Culture>
{
    private Culture(CultureInfo info, string name)
    {
        Info = info;
        Name = name;
    }

    /// <summary>The name as given when the culture was made ("zh-CN").</summary>
    public string Name { get; }

    /// <summary>The platform's culture of the same name, for formatting.</summary>
    public CultureInfo Info { get; }

    /// <summary>The culture of the device's system language.</summary>
    public static Culture System => Get(NameOf(Application.SystemLanguage));

    /// <summary>Whether <paramref name="name"/> names a culture the platform knows (the invariant culture "" does not count).</summary>
    public static bool IsKnown(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return false;
        try
        {
            CultureInfo.GetCultureInfo(name, predefinedOnly: true);
            return true;
        }
        catch (CultureNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The culture of that name; a name the platform does not know fails with <see cref="CultureNotFoundException"/>.</summary>
    public static Culture Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!IsKnown(name)) throw new CultureNotFoundException(nameof(name), name, $"\"{name}\" is not a known culture name.");
        return new Culture(CultureInfo.GetCultureInfo(name, predefinedOnly: true), name);
    }

    /// <summary>The culture name of a system language: two-letter codes, "zh-CN" or "zh-TW" for Chinese, "en" when unknown.</summary>
    public static string NameOf(SystemLanguage language) => language switch
    {
        SystemLanguage.Afrikaans => "af",
        SystemLanguage.Arabic => "ar",
        SystemLanguage.Basque => "eu",
        SystemLanguage.Belarusian => "be",
        SystemLanguage.Bulgarian => "bg",
        SystemLanguage.Catalan => "ca",
        // The platform reports a bare "zh" as plain Chinese; simplified script is the usual meaning.
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => "zh-CN",
        SystemLanguage.ChineseTraditional => "zh-TW",
        SystemLanguage.Czech => "cs",
        SystemLanguage.Danish => "da",
        SystemLanguage.Dutch => "nl",
        SystemLanguage.English => "en",
        SystemLanguage.Estonian => "et",
        SystemLanguage.Faroese => "fo",
        SystemLanguage.Finnish => "fi",
        SystemLanguage.French => "fr",
        SystemLanguage.German => "de",
        SystemLanguage.Greek => "el",
        SystemLanguage.Hebrew => "he",
        SystemLanguage.Hindi => "hi",
        SystemLanguage.Hungarian => "hu",
        SystemLanguage.Icelandic => "is",
        SystemLanguage.Indonesian => "id",
        SystemLanguage.Italian => "it",
        SystemLanguage.Japanese => "ja",
        SystemLanguage.Korean => "ko",
        SystemLanguage.Latvian => "lv",
        SystemLanguage.Lithuanian => "lt",
        SystemLanguage.Norwegian => "nb",
        SystemLanguage.Polish => "pl",
        SystemLanguage.Portuguese => "pt",
        SystemLanguage.Romanian => "ro",
        SystemLanguage.Russian => "ru",
        SystemLanguage.SerboCroatian => "sr",
        SystemLanguage.Slovak => "sk",
        SystemLanguage.Slovenian => "sl",
        SystemLanguage.Spanish => "es",
        SystemLanguage.Swedish => "sv",
        SystemLanguage.Thai => "th",
        SystemLanguage.Turkish => "tr",
        SystemLanguage.Ukrainian => "uk",
        SystemLanguage.Vietnamese => "vi",
        _ => "en",
    };

    /// <summary>The names a text column is looked up by, most specific first: the name, then its language ("zh-CN", "zh").</summary>
    internal IEnumerable<string> ColumnNames()
    {
        yield return Name;
        var language = Info.TwoLetterISOLanguageName;
        if (!string.Equals(language, Name, StringComparison.OrdinalIgnoreCase) && language != "iv") yield return language;
    }

    public bool Equals(Culture? other) => other is not null && string.Equals(Name, other.Name, StringComparison.OrdinalIgnoreCase);

    public override bool Equals(object? obj) => obj is Culture c && Equals(c);

    public override int GetHashCode() => StringComparer.OrdinalIgnoreCase.GetHashCode(Name);

    public override string ToString() => Name;
}
