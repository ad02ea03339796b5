namespace StoryKit.Tests;

public sealed class FlowchartFileTests
{
    private const string Story = """
        {"format": 1, "name": "story_101",
         "variables": [{"type": "StoryKit.BooleanVariable", "key": "flip", "value": true},
                       {"type": "StoryKit.FloatVariable", "key": "secs", "value": 2.5}],
         "blocks": [
           {"name": "Start", "trigger": {"type": "StoryKit.MessageReceived", "message": "go"},
            "commands": [
              {"type": "StoryKit.SetAnimBool", "_parameterName": {"val": "walk"}, "_value": {"ref": "flip"}},
              {"type": "StoryKit.Wait", "_duration": {"ref": "secs"}},
              {"type": "StoryKit.Call", "targetBlock": "Second", "callMode": "Continue"}]},
           {"name": "Second", "commands": [{"type": "StoryKit.Say", "character": "Ann", "storyText": "Hi"}]}]}
        """;

    [Fact]
    public void A_file_builds_its_variables_blocks_triggers_and_commands_with_holders_bound_to_the_variables()
    {
        using var engine = new StoryTestEngine();
        var flowchart = Flowchart.Create(Story, "story_101.flowchart.json");

        Assert.Equal("story_101", flowchart.GameObject.Name);
        Assert.Equal(["Start", "Second"], flowchart.Blocks.Select(b => b.BlockName));
        Assert.Equal("go", flowchart.FindBlock("Start")!.GetSummary());
        var commands = flowchart.FindBlock("Start")!.CommandList;
        var anim = Assert.IsType<SetAnimBool>(commands[0]);
        Assert.Equal("walk", anim._parameterName.Value);
        Assert.Same(flowchart.GetVariable("flip"), anim._value.booleanRef);
        Assert.True(anim._value.Value);
        Assert.Equal(2.5f, Assert.IsType<Wait>(commands[1])._duration.Value);
        Assert.Equal(CallMode.Continue, Assert.IsType<Call>(commands[2]).callMode);
        Assert.Same(flowchart.GameObject, commands[2].GameObject);
        // Writing through a holder changes the variable.
        anim._value.Value = false;
        Assert.Equal(false, flowchart.GetVariable("flip")!.ObjectValue);
    }

    public static TheoryData<string, string, string[]> BadFiles => new()
    {
        { """{"format": 2, "name": "x", "blocks": []}""", "bad format", ["\"format\" must be 1"] },
        { """{"format": 1, "name": "x", "blocks": [], "colour": 1}""", "unknown member", ["unknown member \"colour\""] },
        { """{"format": 1, "name": "x", "blocks": [{"name": "B", "commands": [{"type": "StoryKit.Wait"}, {"type": "Nope.Cmd"}]}]}""",
            "unknown type", ["block \"B\"", "command 1", "unknown type \"Nope.Cmd\""] },
        { """{"format": 1, "name": "x", "blocks": [{"name": "B", "commands": [{"type": "StoryKit.Wait", "_length": {"val": 1}}]}]}""",
            "unknown field", ["block \"B\"", "command 0 (StoryKit.Wait)", "\"_length\" is not a field"] },
        { """{"format": 1, "name": "x", "blocks": [{"name": "B", "commands": [{"type": "StoryKit.Wait", "_duration": {"ref": "t"}}]}]}""",
            "missing variable", ["command 0 (StoryKit.Wait): field \"_duration\"", "no variable \"t\""] },
        { """{"format": 1, "name": "x", "variables": [{"type": "StoryKit.StringVariable", "key": "t"}], "blocks": [{"name": "B", "commands": [{"type": "StoryKit.Wait", "_duration": {"ref": "t"}}]}]}""",
            "wrong variable kind", ["field \"_duration\"", "StringVariable", "FloatVariable"] },
        { """{"format": 1, "name": "x", "blocks": [{"name": "B", "commands": [{"type": "StoryKit.Wait", "_duration": {"val": "long"}}]}]}""",
            "wrong literal", ["field \"_duration\": \"val\": expected a number"] },
        { """{"format": 1, "name": "x", "blocks": [{"name": "B", "commands": [{"type": "StoryKit.Wait", "_duration": 3}]}]}""",
            "bare holder", ["field \"_duration\"", "{\"ref\": variable key} or {\"val\": value}"] },
        { """{"format": 1, "name": "x", "blocks": [{"name": "B", "commands": [{"type": "StoryKit.MoveTo", "_targetObject": {"val": "Nowhere"}}]}]}""",
            "missing scene object", ["field \"_targetObject\"", "no scene object \"Nowhere\""] },
        { """{"format": 1, "name": "x", "blocks": [{"name": "B", "commands": [{"type": "StoryKit.Flowchart"}]}]}""",
            "not a command", ["\"StoryKit.Flowchart\" is not a command type"] },
        { """{"format": 1, "name": "x", "blocks": [{"name": "B"}, {"name": "B"}]}""", "repeated block", ["block \"B\" appears twice"] },
        { """{"format": 1, "name": "x", "blocks": [{"name": "B", "trigger": {"type": "StoryKit.MessageReceived", "msg": "a"}}]}""",
            "unknown trigger field", ["block \"B\": trigger", "\"msg\" is not a field"] },
        { "{\"format\": 1,", "not JSON", ["not valid JSON"] },
        { """{"format": 1, "name": "x", "blocks": [{"name": "B", "commands": [{"type": ""}]}]}""", "empty type", ["command 0", "unknown type \"\"", "(at $.blocks[0].commands[0].type)"] },
        { """{"format": 1, "name": "x", "blocks": [{"name": "B", "commands": [{"type": "System.String, System.Runtime"}]}]}""", "assembly-qualified type", ["unknown type"] },
        { """{"format": 1, "name": "x", "blocks": [{"name": "B", "commands": [{"type": "StoryKit.Say", "character": "a\ud800"}]}]}""", "lone surrogate",
            ["a text that is not valid UTF-16", "(at $.blocks[0].commands[0].character)"] },
        { """{"format": 1, "name": "x", "blocks": [{"name": "B", "\udfff": 1}]}""", "lone surrogate in a name", ["not valid UTF-16", "(at $.blocks[0])"] },
        { """{"format": 1, "name": "x", "variables": [{"type": "StoryKit.FloatVariable", "key": "k", "value": "no"}], "blocks": []}""", "variable value",
            ["variable 0 (\"k\"): \"value\": expected a number (at $.variables[0].value)"] },
        { """{"format": 1, "name": "x", "blocks": [{"name": "B", "trigger": {"type": "StoryKit.MessageReceived", "message": 5}}]}""", "trigger field",
            ["field \"message\": expected a text (at $.blocks[0].trigger.message)"] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_whole_naming_the_file_and_place(string json, string why, string[] expected)
    {
        using var engine = new StoryTestEngine();
        var ex = Assert.Throws<FlowchartFileException>(() => Flowchart.Create(json, "bad.flowchart.json"));
        Assert.StartsWith("Flowchart file bad.flowchart.json", ex.Message);
        foreach (var part in expected) Assert.True(ex.Message.Contains(part, StringComparison.Ordinal), $"{why}: \"{ex.Message}\" lacks \"{part}\"");
        Assert.Null(EngineCore.GameObject.Find("x"));
    }

    [Fact]
    public void A_syntax_error_gives_one_line_number_counted_from_one()
    {
        var ex = Assert.Throws<FlowchartFileException>(() => FlowchartFile.Check("{\"format\": 1,\n \"name\": \"x\",\n \"blocks\": [}", "bad.flowchart.json"));

        Assert.Contains("not valid JSON at line 3:", ex.Message);
        Assert.DoesNotContain("LineNumber", ex.Message);
        Assert.DoesNotContain("line 2", ex.Message);
    }

    private const string FuzzSeed = """
        {"format": 1, "name": "story_7",
         "variables": [{"type": "StoryKit.BooleanVariable", "key": "flip", "value": true, "scope": "Public"},
                       {"type": "StoryKit.FloatVariable", "key": "secs", "value": 2.5},
                       {"type": "StoryKit.Vector3Variable", "key": "spot", "value": [1, 2, 3]}],
         "blocks": [
           {"name": "Start", "trigger": {"type": "StoryKit.MessageReceived", "message": "go"},
            "commands": [
              {"type": "StoryKit.SetAnimBool", "_animator": {"val": null}, "_parameterName": {"val": "walk"}, "_value": {"ref": "flip"}},
              {"type": "StoryKit.Wait", "_duration": {"ref": "secs"}},
              {"type": "StoryKit.MoveTo", "_targetObject": {"val": "Hero"}, "_toPosition": {"ref": "spot"}, "easeType": "Linear", "waitUntilFinished": false},
              {"type": "StoryKit.Call", "targetBlock": "Second", "startIndex": 1, "callMode": "Continue"}]},
           {"name": "Second", "commands": [{"type": "StoryKit.Say", "character": "Ann", "storyText": "Hi", "voiceOverClip": null}]}]}
        """;

    [Fact]
    public void A_hundred_thousand_damaged_files_fail_only_with_the_readers_own_exception()
    {
        FlowchartFile.Check(FuzzSeed, "fuzz.flowchart.json");

        var result = JsonFuzz.Run(FuzzSeed, 100_000, json => FlowchartFile.Check(json, "fuzz.flowchart.json"), (FlowchartFileException ex) =>
            ex.Message.StartsWith("Flowchart file fuzz.flowchart.json: ", StringComparison.Ordinal) && ex.Message.Contains(" (at $", StringComparison.Ordinal),
            "\"StoryKit.Wait\"", "\"StoryKit.FloatVariable\"", "{\"ref\": \"secs\"}", "{\"val\": 1}", "\"Continue\"", "\"\"");

        Assert.True(result.Failures.Count == 0, result.Report());
        Assert.InRange(result.Refused, 10_000, 99_999);
    }
}
