using EngineCore;

namespace Orvex.BundleTool.Tests;

/// <summary>Flowchart files are packed like any asset once they pass the story kit's check; a bad one stops the run.</summary>
public sealed class FlowchartPackTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    private string Work => Path.Combine(_engine.DataDir, "work");

    public void Dispose() => _engine.Dispose();

    private int Pack(string flowchart)
    {
        Directory.CreateDirectory(Path.Combine(Work, "story"));
        File.WriteAllText(Path.Combine(Work, "story", "intro.flowchart.json"), flowchart);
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
}
