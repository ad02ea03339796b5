/*
 * Feeds damaged JSON to the map readers, first as hand-picked cases and then as 100,000 generated
 * variants of a valid seed. Two routes are covered: MapFiles.Check, which takes the text and a
 * file name, and Deserialize on a node that the test has parsed itself. On the first route an
 * error must begin with the file name and a JSON path; on the second it must at least contain ":
 * at $". The constants serve as fuzz seeds and as the base for the text replacements in BadFiles.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvex.GameEditor;
using Orvex.Testing;

namespace Orvex.Tests.Map;

/// <summary>The map readers on damaged files: every fault is a <see cref="MapDataException"/> naming the file and the
/// JSON path, never another exception, also for nodes the caller parsed (built lazily, so a repeated member or a lone
/// surrogate would otherwise throw in the middle of a read).</summary>
public sealed class MapReaderFuzzTests
{
    /// <summary>
    /// The seed mixes numbers, texts and booleans, and fills in both required and optional members,
    /// so that damage can reach many of the reader's conversions. BadFiles finds its places in it
    /// by exact text, so rewording or respacing it can turn a replacement into no change.
    /// </summary>
    private const string Items = """
        {"version": 1, "items": {
          "hero": {"uid": "1001", "name": "Hero", "type": 4, "logicMask": 0, "gridWidth": 1, "gridHeight": "2",
                   "offsetX": 0, "offsetY": 0.25, "scale": 1, "collectable": "False", "operationable": true,
                   "states": [{"name": "idle", "displayObjectAssetPath": "Assets/Art/idle", "displayObjectGUID": "g1",
                               "movable": false, "animatorState": "walk"}],
                   "userdata": {"a": 3, "b": true, "c": "x"}},
          "gate": {"uid": "7", "name": "Gate", "gridWidth": 2, "gridHeight": 1, "offsetX": "-1.5", "offsetY": 0, "scale": 2,
                   "states": []}}}
        """;

    private const string Logic = """{"version": 1001, "col": 3, "row": 2, "maskes": [[0, 1, 0], [2, "3", 0]]}""";

    /// <summary>
    /// Version 1000 with keyed cells brings the older form's reading path into the fuzz run as
    /// well.
    /// </summary>
    private const string OldLogic = """{"version": 1000, "col": 3, "row": 2, "maskes": {"0_1": 1, "1_0": 2}}""";

    private const string RandomLogic = """{"version": 1, "col": 2, "row": 2, "max_uid": 7, "maskes": [[-1, 4], [5, -1]]}""";

    private static bool Names(MapDataException ex, string file) =>
        ex.Message.StartsWith(file + ": at $", StringComparison.Ordinal);

    /// <summary>
    /// Each row gives the file name, the damaged text and the start of the expected message. A
    /// doubled backslash leaves a JSON escape in the text, so the lone surrogate only appears when
    /// the JSON is decoded. If a member's name is itself the bad text, the path stops at the object
    /// that holds it.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "town.items.json", Items.Replace("\"name\": \"Gate\"", "\"name\": \"Gate\", \"name\": \"Door\""), "town.items.json: at $.items.gate: a repeated member" },
        { "town.items.json", Items.Replace("\"x\"", "\"x\\udfff\""), "town.items.json: at $.items.hero.userdata.c: a text that is not valid UTF-16" },
        { "town.items.json", Items.Replace("\"b\":", "\"\\ud800\":"), "town.items.json: at $.items.hero.userdata: a text that is not valid UTF-16" },
        { "town.logic.json", Logic.Replace("\"row\": 2", "\"row\": 2, \"row\": 3"), "town.logic.json: at $: a repeated member" },
        { "town.logic.json", Logic.Replace("[0, 1, 0]", "[0, \"\\udfff\", 0]"), "town.logic.json: at $.maskes[0][1]: a text that is not valid UTF-16" },
        { "town.logic.json", Logic.Replace("\"3\"", "\"x\""), "town.logic.json: at $.maskes[1][1]: \"maskes\"[1][1] is \"x\", not a 32-bit integer." },
        { "forest.logic.json", RandomLogic.Replace("\"max_uid\": 7", "\"max_uid\": null"), "forest.logic.json: at $.max_uid: the member \"max_uid\" is null." },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_map_file_names_the_file_and_the_json_path(string file, string json, string expected)
    {
        var error = Assert.Throws<MapDataException>(() => MapFiles.Check(json, file));
        Assert.StartsWith(expected, error.Message);
    }

    [Fact]
    public void A_syntax_error_gives_one_line_number_counted_from_one()
    {
        // The text breaks off on its third line. System.Text.Json counts lines from zero and would
        // say 2, so the reader has to add one.
        var error = Assert.Throws<MapDataException>(() => MapFiles.Check("{\"version\": 1,\n \"items\": {\n }", "town.items.json"));
        Assert.StartsWith("town.items.json: at $: not valid JSON at line 3: ", error.Message);
        // The JSON library appends its own zero-based "LineNumber" to its message; left in, it
        // would contradict the line number given before it.
        Assert.DoesNotContain("LineNumber", error.Message);
    }

    public static TheoryData<string, Action<JsonObject>> CallerParsedNodes => new()
    {
        { """{"version": 1001, "col": 1, "row": 1, "maskes": [[0]], "col": 2}""", n => new MapLogicData().Deserialize(n) },
        { """{"version": 1001, "col": 1, "row": 1, "maskes": [["\udfff"]]}""", n => new MapLogicData().Deserialize(n) },
        { """{"version": 1, "col": 1, "row": 1, "max_uid": 1, "maskes": [[0]], "\ud800": 1}""", n => new MapRandomLogicData().Deserialize(n) },
        { """{"uid": "1", "name": "n", "name": "m", "gridWidth": 1, "gridHeight": 1, "offsetX": 0, "offsetY": 0, "scale": 1, "states": []}""", n => new MapItemObject().Deserialize(n) },
    };

    [Theory]
    [MemberData(nameof(CallerParsedNodes))]
    public void Nodes_parsed_by_the_caller_with_a_repeated_member_or_a_lone_surrogate_raise_the_readers_error(string json, Action<JsonObject> read)
    {
        // The parse happens inside the checked call, so an exception thrown by JsonNode.Parse
        // itself would fail the test: the fault has to surface in the reader.
        var error = Assert.Throws<MapDataException>(() => read(JsonNode.Parse(json)!.AsObject()));
        Assert.Contains(": at $", error.Message);
    }

    [Fact]
    public void A_hundred_thousand_damaged_map_items_files_fail_only_with_the_readers_own_exception()
    {
        // The undamaged seed must pass first; otherwise the refusals counted below would prove
        // nothing about the damage.
        MapFiles.Check(Items, "town.items.json");

        var result = JsonFuzz.Run(Items, 100_000, json => MapFiles.Check(json, "town.items.json"), (MapDataException ex) => Names(ex, "town.items.json"),
            "\"1.5\"", "\" TRUE \"", "\"-0\"");

        Assert.True(result.Failures.Count == 0, result.Report());
        // At least a tenth of the variants must be refused and at least one accepted. A run that
        // damages nothing, or one that breaks each variant, would fail here even without a wrong
        // exception.
        Assert.InRange(result.Refused, 10_000, 99_999);
    }

    [Theory]
    [InlineData(Logic)]
    [InlineData(OldLogic)]
    [InlineData(RandomLogic)]
    public void A_hundred_thousand_damaged_logic_grids_parsed_by_the_caller_fail_only_with_the_readers_own_exception(string seed)
    {
        // Only the random grid's seed contains max_uid, so the member tells which reader to use.
        // The choice is made on the seed, because a damaged variant may have lost it.
        var random = seed.Contains("max_uid", StringComparison.Ordinal);
        // The value 4097 is one above the largest side a grid accepts, "1000" is the version that
        // selects the keyed form, and "0_0" is a valid cell key.
        var result = JsonFuzz.Run(seed, 100_000, json =>
        {
            // The caller's own parse: its errors are not the reader's.
            JsonObject? node;
            try
            {
                // The cast gives null for a root that is an array, a plain value or a JSON null,
                // which is dealt with after the try.
                node = JsonNode.Parse(json) as JsonObject;
            }
            catch (JsonException)
            {
                // The parse error is turned into the exception type and message form that the run
                // accepts, so it counts as a refusal and not as a failure of the reader.
                throw new MapDataException("grid: at $: (the caller's parse)");
            }
            if (node is null) throw new MapDataException("grid: at $: (not an object)");
            if (random) new MapRandomLogicData().Deserialize(node);
            else new MapLogicData().Deserialize(node);
        }, (MapDataException ex) => ex.Message.Contains(": at $", StringComparison.Ordinal), "\"1000\"", "\"0_0\"", "4097");

        Assert.True(result.Failures.Count == 0, result.Report());
        Assert.InRange(result.Refused, 10_000, 99_999);
    }
}
