using System.Globalization;
using System.Text.Json;
using AppKit;
using Orvex.Framework;
using Orvex.Framework.LuaBridge;
using Orvex.Tests.Support;

namespace Orvex.Tests.Framework;

public sealed class LanguageTests
{
    private const string Table = """
        {"localizations": [
          {"id": "default", "check_update": "Checking", "remote_version": "Asking {0} of {1}"},
          {"id": "de", "remote_version": "Frage {0} von {1}"},
          {"id": "pt", "check_update": "Verificando", "message_box_ok": ""}
        ]}
        """;

    /// <summary>An engine started with the device's language set to <paramref name="uiCulture"/>.</summary>
    private static TestEngine EngineOnDevice(string uiCulture, string? dataDir = null)
    {
        var previous = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(uiCulture);
        try
        {
            return new TestEngine(dataDir: dataDir);
        }
        finally
        {
            CultureInfo.CurrentUICulture = previous;
        }
    }

    [Theory]
    [InlineData("pt", "ja-JP", "pt")]
    [InlineData("cn", "en-US", "zh-CN")]
    [InlineData(null, "ja-JP", "en")]
    [InlineData(null, "de-DE", "de")]
    [InlineData(null, "zh-TW", "zh-TW")]
    [InlineData("", "ru-RU", "ru")]
    [InlineData("fr", "de-DE", "en")]
    public void Language_is_the_saved_choice_else_the_device_language_else_english(string? saved, string device, string expected)
    {
        using var t = EngineOnDevice(device);
        if (saved is not null) AppPreferences.Global.SetString("LangSaveFile", saved);
        Assert.Equal(expected, FrameworkEnvironment.Language);
    }

    [Fact]
    public void A_chosen_language_is_saved_and_the_next_launch_starts_in_it()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "orvex-language-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var t = EngineOnDevice("en-US", dataDir))
            {
                t.WriteResource("Localization/ui.csv", "key,default,de\ngreeting,Hello,Hallo\n");
                Assert.Equal("en", FrameworkEnvironment.Language);
                Assert.Equal("Hello", FrameworkEnvironment.Localization.GetText("greeting"));
                FrameworkEnvironment.Language = "de";
                Assert.Equal("de", AppPreferences.Global.GetString("LangSaveFile"));
                Assert.Equal("Hallo", FrameworkEnvironment.Localization.GetText("greeting"));
            }
            using (var again = EngineOnDevice("en-US", dataDir))
            {
                Assert.Equal("de", FrameworkEnvironment.Language);
                Assert.Equal("Hallo", FrameworkEnvironment.Localization.GetText("greeting"));
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void An_unknown_culture_fails_after_the_language_changed_and_before_it_is_saved()
    {
        using var t = EngineOnDevice("en-US");
        Assert.ThrowsAny<CultureNotFoundException>(() => FrameworkEnvironment.Language = "xx-nowhere");
        Assert.Equal("xx-nowhere", FrameworkEnvironment.Language);
        Assert.Null(AppPreferences.Global.GetString("LangSaveFile"));
    }

    [Fact]
    public void GetLocalization_switches_the_texts_for_the_moment_without_changing_the_choice()
    {
        using var t = EngineOnDevice("en-US");
        t.WriteResource("Localization/ui.csv", "key,default,zh-CN,pt\nok,OK,确定,Certo\n");
        Assert.Equal("确定", FrameworkEnvironment.GetLocalization("cn").GetText("ok"));
        Assert.Equal("Certo", FrameworkEnvironment.GetLocalization("pt").GetText("ok"));
        // A name that is no culture falls back to the current language.
        Assert.Equal("OK", FrameworkEnvironment.GetLocalization("not a culture").GetText("ok"));
        Assert.Equal("en", FrameworkEnvironment.Language);
        Assert.Null(AppPreferences.Global.GetString("LangSaveFile"));
    }

    [Theory]
    [InlineData("de", "check_update", "Checking")]
    [InlineData("pt", "check_update", "Verificando")]
    [InlineData("ru", "check_update", "Checking")]
    [InlineData("de", "finish_update", "finish_update")]
    [InlineData("de", "no_such_field", "no_such_field")]
    [InlineData("de", "id", "de")]
    [InlineData("ru", "id", "default")]
    [InlineData("pt", "message_box_ok", "")]
    public void Launcher_texts_fall_back_to_default_and_then_to_the_key(string language, string key, string expected)
    {
        using var t = EngineOnDevice("en-US");
        t.WriteResource("main_loading.json", Table);
        Assert.Equal(expected, FrameworkEnvironment.GetLocalizationText(language, key));
    }

    [Fact]
    public void Launcher_texts_are_formatted_in_the_current_language_and_too_few_arguments_fail()
    {
        using var t = EngineOnDevice("de-DE");
        t.WriteResource("main_loading.json", Table);
        Assert.Equal("Frage 1 von 3", FrameworkEnvironment.GetLocalizationText("remote_version", 1, 3));
        Assert.Equal("Asking 1 of 3", FrameworkEnvironment.MainLoadingLocalizations!.getText("en", "remote_version", 1, 3));
        Assert.Throws<FormatException>(() => FrameworkEnvironment.GetLocalizationText("remote_version", 1));
    }

    [Fact]
    public void Scripts_and_csharp_read_two_strings_as_language_and_key()
    {
        using var t = EngineOnDevice("en-US");
        t.WriteResource("main_loading.json", Table);
        var lua = LuaEnvironment.LuaEnv.DoString("""
            local FE = CS.Orvex.Framework.FrameworkEnvironment
            return FE.GetLocalizationText("pt", "check_update"), FE.GetLocalizationText("de", "remote_version", 1, 3),
                FE.GetLocalizationText("remote_version", 1, 3), FE.MainLoadingLocalizations:getText("pt", "check_update")
            """, "two strings");
        Assert.Equal(new object?[]
        {
            FrameworkEnvironment.GetLocalizationText("pt", "check_update"),
            FrameworkEnvironment.GetLocalizationText("de", "remote_version", 1, 3),
            FrameworkEnvironment.GetLocalizationText("remote_version", 1, 3),
            FrameworkEnvironment.MainLoadingLocalizations!.getText("pt", "check_update"),
        }, lua);
        Assert.Equal(["Verificando", "Frage 1 von 3", "Asking 1 of 3", "Verificando"], lua);
    }

    [Fact]
    public void A_missing_table_gives_the_keys_and_is_tried_and_logged_again_at_each_access()
    {
        using var t = EngineOnDevice("en-US");
        Assert.Null(FrameworkEnvironment.MainLoadingLocalizations);
        Assert.Equal("check_update", FrameworkEnvironment.GetLocalizationText("check_update"));
        Assert.Equal(2, t.LogLines().Count(l => l.Contains("[ERROR]") && l.Contains("load main loading localization error:", StringComparison.Ordinal)));

        t.WriteResource("main_loading.json", Table);
        Assert.Equal("Checking", FrameworkEnvironment.GetLocalizationText("check_update"));
    }

    [Fact]
    public void A_repeated_id_fails_the_first_lookup_and_the_entries_before_it_serve_later_lookups()
    {
        using var t = EngineOnDevice("en-US");
        t.WriteResource("main_loading.json", """
            {"localizations": [{"id": "default", "check_update": "A"}, {"id": "default", "check_update": "B"}]}
            """);
        var error = Assert.Throws<InvalidDataException>(() => FrameworkEnvironment.GetLocalizationText("check_update"));
        Assert.Contains("repeats the id \"default\"", error.Message, StringComparison.Ordinal);
        Assert.Equal("A", FrameworkEnvironment.GetLocalizationText("check_update"));
    }

    [Fact]
    public void The_shipped_launcher_texts_cover_every_language_and_keep_the_placeholders_of_default()
    {
        var file = Path.Combine(RepositoryRoot(), "src", "Orvex.Desktop", "content", "Resources", "main_loading.json");
        var table = JsonSerializer.Deserialize<MainLoadingLocalizations>(File.ReadAllText(file), new JsonSerializerOptions { IncludeFields = true })!;
        var ids = table.localizations.Select(e => e.id).ToList();
        Assert.Equal(FrameworkEnvironment.LANGUAGES.Keys.Append("default").Order(StringComparer.Ordinal), ids.Order(StringComparer.Ordinal));

        var fields = typeof(MainLoadingLocalization).GetFields().Where(f => f.Name != "id").ToList();
        Assert.Equal(10, fields.Count);
        var fallback = table.localizations.Single(e => e.id == "default");
        foreach (var entry in table.localizations)
        {
            foreach (var field in fields)
            {
                var text = (string?)field.GetValue(entry);
                Assert.False(string.IsNullOrWhiteSpace(text), $"{entry.id} has no {field.Name}");
                Assert.Equal(Placeholders((string)field.GetValue(fallback)!), Placeholders(text!));
            }
        }
    }

    private static string[] Placeholders(string text) =>
        System.Text.RegularExpressions.Regex.Matches(text, @"\{\d+\}").Select(m => m.Value).Order(StringComparer.Ordinal).ToArray();

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvex.sln"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("No folder above the test binaries holds Orvex.sln.");
    }
}
