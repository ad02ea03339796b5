namespace EngineCore.Tests.Scenes;

/// <summary>The build list read from "scenes/build.json" of the content folder at engine start.</summary>
public sealed class BuildListTests : IDisposable
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "orvex-buildlist-" + Guid.NewGuid().ToString("N"));

    public BuildListTests() => Directory.CreateDirectory(Path.Combine(_content, "scenes"));

    public void Dispose() => Directory.Delete(_content, recursive: true);

    [Theory]
    [InlineData("""["scenes/A.scene.json", "scenes/B.scene.json"]""", 2)]
    [InlineData("[]", 0)]
    [InlineData("null", 0)]
    public void ReadsTheScenePaths(string json, int count)
    {
        File.WriteAllText(Path.Combine(_content, "scenes", "build.json"), json);
        using var t = new Support.TestEngine(contentDir: _content);
        Assert.Equal(count, SceneManager.SceneCountInBuildSettings);
    }

    [Theory]
    [InlineData("""{ "scenes": [] }""")]
    [InlineData("""["scenes/A.scene.json", 3]""")]
    [InlineData("""["scenes/A.scene.json", null]""")]
    [InlineData("""["scenes/A.scene.json",]""")]
    [InlineData("""["scenes/A.scene.json" // first""")]
    public void RefusesAFileThatIsNoListOfPaths(string json)
    {
        var file = Path.Combine(_content, "scenes", "build.json");
        File.WriteAllText(file, json);
        var ex = Assert.Throws<SceneFileException>(() => new Support.TestEngine(contentDir: _content));
        Assert.Contains(file, ex.Message);
    }
}
