using System.Text.Json;
using Assembly = System.Reflection.Assembly;

namespace Architecture.Tests;

/// <summary>The committed description of the scripts' API is the one the desktop game's build generates, so a change of
/// what Lua reaches shows in review.</summary>
public sealed class ApiDescriptionTests
{
    private const string Committed = "src/Orvex.Desktop/lua-api.json";

    private static string CommittedText() => File.ReadAllText(Path.Combine(Repository.Root, Committed)).ReplaceLineEndings("\n");

    /// <summary>The description the generator compiled into the game: the constant of its binding registration.</summary>
    private static string GeneratedText()
    {
        var registration = Assembly.Load("Orvex.Desktop").GetType("LuaKit.Generated.LuaBindingRegistration", throwOnError: true)!;
        var field = registration.GetField("ApiJson", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        return (string)field.GetRawConstantValue()! + "\n";
    }

    [Fact]
    public void The_committed_description_is_the_one_the_build_generates()
    {
        var committed = CommittedText().Split('\n');
        var generated = GeneratedText().Split('\n');
        for (int i = 0; i < Math.Max(committed.Length, generated.Length); i++)
        {
            var c = i < committed.Length ? committed[i] : "(end of file)";
            var g = i < generated.Length ? generated[i] : "(end of file)";
            if (c != g)
                Assert.Fail($"The scripts' API changed: {Committed} line {i + 1} is\n  {c}\nbut the build generates\n  {g}\n" +
                            "Run `dotnet build src/Orvex.Desktop -p:UpdateLuaApi=true` and commit the file.");
        }
    }

    [Fact]
    public void The_committed_description_is_json_listing_the_whole_game()
    {
        using var doc = JsonDocument.Parse(CommittedText());
        var names = doc.RootElement.GetProperty("types").EnumerateArray().Select(t => t.GetProperty("name").GetString()!).ToList();
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
        Assert.Contains("Orvex.Framework.FrameworkEnvironment", names);
        Assert.Contains("Orvex.Framework.LuaBridge.LuaEnvironment", names);
        // Every bound assembly shows: the engine, the kits, the SDK stand-ins and the framework.
        foreach (var prefix in new[] { "EngineCore.", "AppKit.", "HttpKit.", "BundleKit.", "TweenKit.", "SkeletonKit.", "UiKit.", "Sdks.", "Orvex." })
            Assert.Contains(names, n => n.StartsWith(prefix, StringComparison.Ordinal));
        var webRequest = doc.RootElement.GetProperty("types").EnumerateArray().Single(t => t.GetProperty("name").GetString() == "EngineCore.WebRequest");
        Assert.Contains("WebRequest(string url, string method = \"GET\", EngineCore.DownloadHandler? downloadHandler = null, EngineCore.UploadHandler? uploadHandler = null)",
            webRequest.GetProperty("constructors").EnumerateArray().Select(c => c.GetString()));
    }
}
