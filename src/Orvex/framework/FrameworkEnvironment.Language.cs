using System.Text.Json;
using AppKit;
using EngineCore;

namespace Orvex.Framework;

// Language choice, the global localization and the launcher texts.
public partial class FrameworkEnvironment
{
    /// <summary>The supported language codes and their list positions; codes compare exactly, case included.</summary>
    public static readonly IReadOnlyDictionary<string, int> LANGUAGES = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["en"] = 0,
        ["pt"] = 1,
        ["de"] = 2,
        ["af"] = 3,
        ["it"] = 4,
        ["es"] = 5,
        ["zh-CN"] = 6,
        ["zh-TW"] = 7,
        ["ru"] = 8,
    };

    private const string LanguagePreferenceKey = "LangSaveFile";

    private static AppKit.Localization? _localization;
    private static AppKit.IDataProvider? _dataProvider;
    private static string? _langauge;
    private static MainLoadingLocalizations? _mainLoadingLocalizations;

    /// <summary>The current language code: the saved choice, else the device's language, else "en"; setting it
    /// switches the localization and saves the choice.</summary>
    /// <remarks>A name that is no known culture fails when the localization is switched, before the choice is saved.</remarks>
    public static string Language
    {
        get
        {
            if (_langauge is not null) return _langauge;
            var language = AppPreferences.Global.GetString(LanguagePreferenceKey);
            if (string.IsNullOrEmpty(language)) language = Culture.System.Name;
            if (language == "cn") language = "zh-CN";
            if (!LANGUAGES.ContainsKey(language)) language = "en";
            _langauge = language;
            return language;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _langauge = value;
            Localization.Culture = Culture.Get(value);
            AppPreferences.Global.SetString(LanguagePreferenceKey, value);
            AppPreferences.Global.Save();
        }
    }

    /// <summary>The CSV text source over the resource folder "Localization".</summary>
    public static AppKit.IDataProvider IDataProvider => _dataProvider ??= new CsvDataProvider("Localization");

    /// <summary>The global localization in the current language, with the CSV texts attached; made on first use.</summary>
    public static AppKit.Localization Localization
    {
        get
        {
            var localization = Volatile.Read(ref _localization);
            if (localization is not null) return localization;
            lock (locker)
            {
                localization = _localization;
                if (localization is null)
                {
                    localization = AppKit.Localization.Current;
                    localization.Culture = Culture.Get(Language);
                    localization.AddDataProvider(IDataProvider);
                    Volatile.Write(ref _localization, localization);
                }
            }
            return localization;
        }
    }

    /// <summary>Switches the global localization to a language for the moment ("cn" meaning "zh-CN"; an unknown name the
    /// current language) and returns it; the saved choice stays.</summary>
    public static AppKit.Localization GetLocalization(string aLanguage)
    {
        var name = aLanguage == "cn" ? "zh-CN" : aLanguage;
        var culture = Culture.IsKnown(name) ? Culture.Get(name) : Culture.Get(Language);
        var localization = Localization;
        localization.Culture = culture;
        return localization;
    }

    /// <summary>The launcher texts from the resource "main_loading"; null while it cannot be read (each access tries again).</summary>
    public static MainLoadingLocalizations? MainLoadingLocalizations
    {
        get
        {
            var table = Volatile.Read(ref _mainLoadingLocalizations);
            if (table is not null) return table;
            lock (locker)
            {
                table = _mainLoadingLocalizations;
                if (table is null)
                {
                    try
                    {
                        var text = Resources.LoadText("main_loading")
                            ?? throw new FileNotFoundException("the resource \"main_loading\" does not exist.");
                        table = JsonSerializer.Deserialize(text, LauncherJson.Default.MainLoadingLocalizations)
                            ?? throw new InvalidDataException("the resource \"main_loading\" holds null.");
                        Volatile.Write(ref _mainLoadingLocalizations, table);
                    }
                    catch (Exception e) when (e is IOException or JsonException or InvalidDataException or UnauthorizedAccessException)
                    {
                        logger.ErrorFormat("load main loading localization error: {0}", e.Message);
                    }
                }
            }
            return table;
        }
    }

    /// <summary>A launcher text in the current language; the key itself while the launcher texts cannot be read.</summary>
    public static string GetLocalizationText(string key, params object?[]? args)
    {
        var table = MainLoadingLocalizations;
        return table is null ? key : table.getText(key, args);
    }

    /// <summary>A launcher text in a given language; the key itself while the launcher texts cannot be read.</summary>
    public static string GetLocalizationText(string language, string key, params object?[]? args)
    {
        var table = MainLoadingLocalizations;
        return table is null ? key : table.getText(language, key, args);
    }

    static partial void ResetLanguageState()
    {
        _localization = null;
        _dataProvider = null;
        _langauge = null;
        _mainLoadingLocalizations = null;
    }
}
