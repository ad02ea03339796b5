using AppKit;
using Orvex.Framework;
using Orvex.Tests.Launcher.Support;
using Orvex.Tests.Support;

namespace Orvex.Tests.Launcher;

/// <summary>The game's texts of the download page, as shipped in its localization folder.</summary>
public sealed class DownloadPageTextsTests
{
    [Fact]
    public void Every_download_page_text_has_a_wording_of_its_own_in_each_language_of_the_framework()
    {
        using var t = new TestEngine();
        FirstScene.CopyGameResources(t.ContentDir);
        var provider = new CsvDataProvider("Localization");
        var english = provider.Load(Culture.Get("en"));
        Assert.Contains("storage_no_files", english.Keys);

        foreach (var language in FrameworkEnvironment.LANGUAGES.Keys.Where(l => l != "en"))
        {
            var texts = provider.Load(Culture.Get(language));
            foreach (var (key, text) in english)
            {
                Assert.True(texts.TryGetValue(key, out var own) && own.Length > 0 && own != text, $"\"{key}\" has no {language} text of its own");
            }
        }
    }
}
