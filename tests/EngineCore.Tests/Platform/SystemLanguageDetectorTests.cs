namespace EngineCore.Tests;

public sealed class SystemLanguageDetectorTests
{
    [Theory]
    [InlineData("en", SystemLanguage.English)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("pt_BR.UTF-8", SystemLanguage.Portuguese)]
    [InlineData("de_DE@euro", SystemLanguage.German)]
    [InlineData("af-ZA", SystemLanguage.Afrikaans)]
    [InlineData("it", SystemLanguage.Italian)]
    [InlineData("es-419", SystemLanguage.Spanish)]
    [InlineData("ru_RU", SystemLanguage.Russian)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("in-ID", SystemLanguage.Indonesian)]
    [InlineData("iw", SystemLanguage.Hebrew)]
    [InlineData("sr-Latn-RS", SystemLanguage.SerboCroatian)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_CN.GB2312", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("C", SystemLanguage.Unknown)]
    [InlineData("POSIX", SystemLanguage.Unknown)]
    [InlineData("C.UTF-8", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("xx-YY", SystemLanguage.Unknown)]
    public void Culture_and_locale_names_map_to_languages(string name, SystemLanguage expected) =>
        Assert.Equal(expected, SystemLanguageDetector.FromCultureName(name));

    [Theory]
    [InlineData("fr-FR", "ko_KR.UTF-8", "vi:en", SystemLanguage.French)]
    [InlineData("", "ko_KR.UTF-8", "vi:en", SystemLanguage.Korean)]
    [InlineData("", "C", "zh_TW.UTF-8:en", SystemLanguage.ChineseTraditional)]
    [InlineData("", null, "vi:en", SystemLanguage.Vietnamese)]
    [InlineData("", "C", null, SystemLanguage.Unknown)]
    public void Detection_prefers_the_ui_culture_then_the_locale_variables(
        string uiCulture, string? lang, string? language, SystemLanguage expected)
    {
        var environment = new Dictionary<string, string?> { ["LANG"] = lang, ["LANGUAGE"] = language };
        Assert.Equal(expected, SystemLanguageDetector.Detect(uiCulture, name => environment.GetValueOrDefault(name)));
    }
}
