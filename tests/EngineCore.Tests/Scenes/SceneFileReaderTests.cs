using Orvex.Testing;

namespace EngineCore.Tests.Scenes;

/// <summary>The scene reader on damaged files: every fault is a <see cref="SceneFileException"/> naming the file and
/// the JSON path, never another exception.</summary>
public sealed class SceneFileReaderTests
{
    private const string File = "scenes/Damaged.scene.json";

    private const string Seed = """
        {
          "objects": [
            { "name": "Root", "active": true, "position": [1, 2, 3], "scale": [1, 1, 1],
              "components": [
                { "type": "EngineCore.Tests.Scenes.SceneFileReaderTests+Everything", "enabled": false,
                  "fields": { "Count": 7, "Label": "hi", "Mode": "Additive", "Items": [1, 2], "Names": ["a"],
                              "Offset": [0.5, 1], "Nested": { "Text": "n", "Inner": { "Text": "m" } },
                              "Target": { "ref": "Root/Child" }, "Flag": true, "Ratio": 0.25 } }
              ],
              "children": [ { "name": "Child", "active": false, "components": [ { "type": "EngineCore.Tests.Support.Recorder" } ] } ] },
            { "name": "Other" }
          ]
        }
        """;

    public sealed class NestedValue
    {
        public string Text = "";
        public NestedValue? Inner;
    }

    public sealed class Everything : ScriptComponent
    {
        public int Count;
        public string? Label;
        public LoadSceneMode Mode;
        public List<int> Items = [];
        public string[] Names = [];
        public Vector2 Offset;
        public NestedValue? Nested;
        public GameObject? Target;
        public bool Flag;
        public float Ratio;
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "children": 5 } ] }""", "object \"A\" at $.objects[0].children: must be an array, not number 5")]
    [InlineData("""{ "objects": [ { "name": "A", "components": {} } ] }""", "object \"A\" at $.objects[0].components: must be an array, not object")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [5] } ] }""", "object \"A\" at $.objects[0].components[0]: must be an object, not number 5")]
    [InlineData("""{ "objects": [ { "name": "\udfff" } ] }""", "at $.objects[0].name: a text that is not valid UTF-16")]
    [InlineData("""{ "objects": [ { "name": "A", "\udfff": 1 } ] }""", ": at $.objects[0]: a text that is not valid UTF-16")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "x\ud800" } ] } ] }""", "at $.objects[0].components[0].type: a text that is not valid UTF-16")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "EngineCore.Tests.Support.Recorder", "fields": { "\udfff": 1 } } ] } ] }""", "at $.objects[0].components[0].fields: a text that is not valid UTF-16")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "EngineCore.Tests.Support.Recorder", "fields": { "Tag": "\udfff" } } ] } ] }""", "at $.objects[0].components[0].fields.Tag: a text that is not valid UTF-16")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "EngineCore.Tests.Scenes.SceneFileReaderTests+Everything", "fields": { "Mode": "\udfff" } } ] } ] }""", "at $.objects[0].components[0].fields.Mode: a text that is not valid UTF-16")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "EngineCore.Tests.Scenes.SceneFileReaderTests+Everything", "fields": { "Nested": { "Inner": { "Text": 5 } } } } ] } ] }""", "at $.objects[0].components[0].fields.Nested.Inner.Text: number 5 is not a value of String")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "EngineCore.Tests.Scenes.SceneFileReaderTests+Everything", "fields": { "Items": [1, "x"] } } ] } ] }""", "at $.objects[0].components[0].fields.Items[1]: string \"x\" is not a value of Int32")]
    [InlineData("""{ "objects": [ { "name": "A", "active": 1 } ] }""", "object \"A\" at $.objects[0].active: must be true or false, not number 1")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "List`1[System.Void]" } ] } ] }""", "unknown component type")]
    [InlineData("""{ "objects": [ { "name": "A" }, ] """, "not valid JSON at line 1, at $")]
    public void Each_wrong_kind_or_bad_text_names_the_file_and_the_json_path(string json, string expected)
    {
        var ex = Assert.Throws<SceneFileException>(() => SceneFileReader.Parse(json, File));

        Assert.StartsWith(File + ": ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void The_seed_file_reads()
    {
        var scene = SceneFileReader.Parse(Seed, File);

        Assert.Equal(["Root", "Other"], scene.Objects.Select(o => o.Name));
    }

    [Fact]
    public void A_hundred_thousand_damaged_files_fail_only_with_the_readers_own_exception()
    {
        var result = JsonFuzz.Run(Seed, 100_000, json => SceneFileReader.Parse(json, File), (SceneFileException ex) =>
            ex.Message.StartsWith(File + ": ", StringComparison.Ordinal) && ex.Message.Contains(" at $", StringComparison.Ordinal));

        Assert.True(result.Failures.Count == 0, result.Report());
        Assert.InRange(result.Refused, 10_000, 99_999);
    }
}
