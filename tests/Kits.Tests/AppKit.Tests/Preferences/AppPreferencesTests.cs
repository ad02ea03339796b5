using AppKit.Tests.Support;

namespace AppKit.Tests.Preferences;

public sealed class AppPreferencesTests
{
    private sealed record Profile(string Name, int Level, string[] Tags);

    [Fact]
    public void Values_of_every_kind_round_trip_and_survive_a_restart_of_the_engine()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "orvex-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new TestEngine(dataDir: dataDir))
            {
                var prefs = AppPreferences.Global;
                prefs.SetString("LangSaveFile", "pt");
                prefs.SetInt("tester_select_env", 2);
                prefs.SetFloat("volume", 0.25f);
                prefs.SetBool("tester", true);
                prefs.SetObject("profile", new Profile("Ana", 7, ["a", "b"]));
                prefs.Save();
            }
            using (new TestEngine(dataDir: dataDir))
            {
                var prefs = AppPreferences.Global;
                Assert.Equal("pt", prefs.GetString("LangSaveFile"));
                Assert.Equal(2, prefs.GetInt("tester_select_env"));
                Assert.Equal(0.25f, prefs.GetFloat("volume"));
                Assert.True(prefs.GetBool("tester"));
                var profile = prefs.GetObject<Profile>("profile");
                Assert.Equal("Ana", profile!.Name);
                Assert.Equal(["a", "b"], profile.Tags);
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void Absent_keys_and_keys_of_another_type_read_as_the_default()
    {
        using var engine = new TestEngine();
        var prefs = AppPreferences.Global;
        prefs.SetString("text", "abc");
        prefs.SetInt("number", 5);

        Assert.Null(prefs.GetString("missing"));
        Assert.Equal("d", prefs.GetString("number", "d"));
        Assert.False(prefs.GetBool("missing"));
        Assert.True(prefs.GetBool("missing", true));
        Assert.False(prefs.GetBool("text"));
        Assert.True(prefs.GetBool("number"));
        Assert.Equal(0, prefs.GetInt("text"));
        Assert.Null(prefs.GetObject<Profile>("missing"));

        prefs.Remove("text");
        Assert.False(prefs.ContainsKey("text"));
        Assert.True(prefs.ContainsKey("number"));
    }

    [Fact]
    public void Text_that_is_not_json_of_the_type_fails_naming_the_key()
    {
        using var engine = new TestEngine();
        AppPreferences.Global.SetString("profile", "{not json");

        var ex = Assert.Throws<InvalidDataException>(() => AppPreferences.Global.GetObject<Profile>("profile"));
        Assert.Contains("'profile'", ex.Message);
        Assert.Throws<ArgumentNullException>(() => AppPreferences.Global.SetString("k", null!));
    }
}
