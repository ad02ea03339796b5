using System.Text.Json;
using AppKit;
using EngineCore;

namespace Orvex.Framework;

/// <summary>The player's language, the global localization in it with its CSV texts, and the launcher texts:
/// process-wide, kept across restarts.</summary>
/// <remarks>Main thread. The localization and the launcher texts are made under the environment's class lock with a
/// test before and after.</remarks>
internal sealed class LanguageSettings
{
    /// <summary>The supported language codes and their list positions; codes compare exactly, case included.</summary>
    [ProcessConstant("a fixed table of language codes")]
    internal static readonly IReadOnlyDictionary<string, int> Codes = new Dictionary<string, int>(StringComparer.Ordinal)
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

    private AppKit.Localization? _localization;
    private AppKit.IDataProvider? _dataProvider;
    private string? _langauge;
    private MainLoadingLocalizations? _mainLoadingLocalizations;

    /// <summary>The saved choice, else the device's language, else "en"; setting it switches the localization and
    /// saves the choice.</summary>
    internal string Language
    {
        get
        {
            if (_langauge is not null) return _langauge;
            var language = AppPreferences.Global.GetString(LanguagePreferenceKey);
            if (string.IsNullOrEmpty(language)) language = Culture.System.Name;
            if (language == "cn") language = "zh-CN";
            if (!Codes.ContainsKey(language)) language = "en";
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

    /// <summary>The CSV text source over the resource folder "Localization", made on first use.</summary>
    internal AppKit.IDataProvider IDataProvider => _dataProvider ??= new CsvDataProvider("Localization");

    /// <summary>The global localization set to <see cref="Language"/>, with <see cref="IDataProvider"/> attached once.</summary>
    internal AppKit.Localization Localization => EnvironmentLock.GetOrMake(ref _localization, this, static self =>
    {
        var localization = AppKit.Localization.Current;
        localization.Culture = Culture.Get(self.Language);
        localization.AddDataProvider(self.IDataProvider);
        return localization;
    })!;

    /// <summary>Switches the localization to a language for the moment ("cn" meaning "zh-CN", an unknown name the
    /// current language) and returns it.</summary>
    internal AppKit.Localization GetLocalization(string aLanguage)
    {
        var name = aLanguage == "cn" ? "zh-CN" : aLanguage;
        var culture = Culture.IsKnown(name) ? Culture.Get(name) : Culture.Get(Language);
        var localization = Localization;
        localization.Culture = culture;
        return localization;
    }

    /// <summary>The launcher texts from the resource "main_loading"; null while it cannot be read (each access tries
    /// again and logs the failure).</summary>
    internal MainLoadingLocalizations? MainLoadingLocalizations => EnvironmentLock.GetOrMake(ref _mainLoadingLocalizations, 0, static _ =>
    {
        try
        {
            var text = Resources.LoadText("main_loading")
                ?? throw new FileNotFoundException("the resource \"main_loading\" does not exist.");
            return JsonSerializer.Deserialize(text, LauncherJson.Default.MainLoadingLocalizations)
                ?? throw new InvalidDataException("the resource \"main_loading\" holds null.");
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidDataException or UnauthorizedAccessException)
        {
            FrameworkEnvironment.logger.ErrorFormat("load main loading localization error: {0}", e.Message);
            return null;
        }
    });

    /// <summary>A launcher text in the current language; the key while the texts cannot be read.</summary>
    internal string GetLocalizationText(string key, object?[]? args) =>
        MainLoadingLocalizations is { } table ? table.getText(key, args) : key;

    /// <summary>A launcher text in a given language; the key while the texts cannot be read.</summary>
    internal string GetLocalizationText(string language, string key, object?[]? args) =>
        MainLoadingLocalizations is { } table ? table.getText(language, key, args) : key;

    /// <summary>Forgets the language, the localization, its source and the launcher texts, as a new process would start.</summary>
    internal void Reset()
    {
        _localization = null;
        _dataProvider = null;
        _langauge = null;
        _mainLoadingLocalizations = null;
    }
}
