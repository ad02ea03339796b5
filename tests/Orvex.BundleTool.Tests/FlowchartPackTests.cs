using EngineCore;

namespace Orvex.BundleTool.Tests;

/// <summary>Flowchart and map files are packed like any asset once they pass their reader's check; a bad one stops the
/// run with one line naming the bundle, the file and the JSON path.</summary>
public sealed class FlowchartPackTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    private string Work => Path.Combine(_engine.DataDir, "work");

    public void Dispose() => _engine.Dispose();

    private int Pack(string content, string fileName = "intro.flowchart.json")
    {
        Directory.CreateDirectory(Path.Combine(Work, "story"));
        File.WriteAllText(Path.Combine(Work, "story", fileName), content);
        File.WriteAllText(Path.Combine(Work, "build.json"), """{"version": "3", "bundles": [{"name": "stories", "folder": "story", "prefix": "Assets/Story"}]}""");
        return Program.Run(["pack", "--build", Path.Combine(Work, "build.json"), "--output", Path.Combine(Work, "out")], _out, _err);
    }

    [Fact]
    public void A_valid_flowchart_with_the_games_commands_is_packed_and_loads_back()
    {
        const string story = """
            {"format": 1, "name": "intro", "blocks": [{"name": "Start", "commands": [
              {"type": "Quz305.StoryExtend.MapItemMoveTo", "_targetObject": {"val": "Hero"}, "mapItemUid": {"val": "1001"}},
              {"type": "StoryKit.Say", "character": "向导", "storyText": "你好"}]}]}
            """;
        Assert.Equal(0, Pack(story));
        var file = Directory.GetFiles(Path.Combine(Work, "out")).Single(f => !f.EndsWith(".json", StringComparison.Ordinal));
        var bundle = AssetBundle.LoadFromFile(file)!;
        Assert.Equal(story, bundle.LoadText("Assets/Story/intro.flowchart.json"));
        bundle.Unload(true);
    }

    [Fact]
    public void A_bad_flowchart_fails_the_run_naming_the_bundle_file_block_command_and_field()
    {
        Assert.Equal(1, Pack("""{"format": 1, "name": "intro", "blocks": [{"name": "Start", "commands": [{"type": "Quz305.StoryExtend.SokobanDir", "dir": {"val": "left"}}]}]}"""));
        var message = _err.ToString();
        Assert.Contains("bundle 'stories'", message);
        Assert.Contains("intro.flowchart.json", message);
        Assert.Contains("block \"Start\": command 0 (Quz305.StoryExtend.SokobanDir): field \"dir\"", message);
        Assert.False(File.Exists(Path.Combine(Work, "out", "manifest.json")));
    }

    private const string Items = """{"version": 1, "items": {"hero": {"uid": "1", "name": "Hero", "gridWidth": 1, "gridHeight": 1, "offsetX": 0, "offsetY": 0, "scale": 1, "states": []}}}""";

    [Theory]
    [InlineData("intro.flowchart.json", """{"format": 1, "name": "intro", "blocks": [{"name": "Start", "commands": [{"type": ""}]}]}""", "(at $.blocks[0].commands[0].type)")]
    [InlineData("intro.flowchart.json", """{"format": 1, "name": "intro", "blocks": [{"name": "Start", "commands": [{"type": "StoryKit.Say", "character": "\udfff"}]}]}""", "(at $.blocks[0].commands[0].character)")]
    [InlineData("town.items.json", """{"version": 1, "items": {"hero": {"uid": "1", "uid": "2"}}}""", "at $.items.hero: a repeated member")]
    [InlineData("town.items.json", """{"version": 1, "items": {"hero": {"uid": "\ud800"}}}""", "at $.items.hero.uid: a text that is not valid UTF-16")]
    [InlineData("town.items.json", """{"version": 1, "items": {"hero": {"name": "Hero"}}}""", "at $.items.hero.uid: the member \"uid\" is missing.")]
    [InlineData("town.logic.json", "{\"version\": 1001, \"col\": 1, \"row\": 1,\n \"maskes\": [[0]}", "at $: not valid JSON at line 2: ")]
    public void A_bad_flowchart_or_map_file_fails_the_run_with_one_line_naming_the_file_and_the_json_path(string fileName, string content, string expected)
    {
        Assert.Equal(1, Pack(content, fileName));

        var lines = _err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith("error: bundle 'stories': ", line);
        Assert.Contains(Path.Combine(Work, "story", fileName), line);
        Assert.Contains(expected, line);
        Assert.False(File.Exists(Path.Combine(Work, "out", "manifest.json")));
    }

    [Fact]
    public void Valid_map_files_are_packed()
    {
        Assert.Equal(0, Pack(Items, "town.items.json"));
        File.WriteAllText(Path.Combine(Work, "story", "town.logic.json"), """{"version": 1001, "col": 2, "row": 1, "maskes": [[0, 3]]}""");
        Assert.Equal(0, Pack(Items, "town.items.json"));
        Assert.Empty(_err.ToString());
    }
}
