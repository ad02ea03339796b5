using System.Globalization;
using EngineCore;

namespace AppKit.Tests.Localization;

public sealed class CultureTests
{
    [Theory]
    [InlineData("en", true)]
    [InlineData("zh-CN", true)]
    [InlineData("zh-TW", true)]
    [InlineData("pt", true)]
    [InlineData("xx-not-a-culture", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Known_cultures(string? name, bool known) => Assert.Equal(known, Culture.IsKnown(name));

    [Theory]
    [InlineData(SystemLanguage.Chinese, "zh-CN")]
    [InlineData(SystemLanguage.ChineseSimplified, "zh-CN")]
    [InlineData(SystemLanguage.ChineseTraditional, "zh-TW")]
    [InlineData(SystemLanguage.German, "de")]
    [InlineData(SystemLanguage.Japanese, "ja")]
    [InlineData(SystemLanguage.Unknown, "en")]
    public void System_languages_map_to_culture_names(SystemLanguage language, string name)
    {
        Assert.Equal(name, Culture.NameOf(language));
        Assert.True(Culture.IsKnown(name));
    }

    [Fact]
    public void An_unknown_name_fails_and_equal_names_are_equal_cultures()
    {
        Assert.Throws<CultureNotFoundException>(() => Culture.Get("nope-nope"));
        Assert.Equal(Culture.Get("zh-CN"), Culture.Get("zh-cn"));
        Assert.Equal("zh-CN", Culture.Get("zh-CN").ToString());
    }
}
