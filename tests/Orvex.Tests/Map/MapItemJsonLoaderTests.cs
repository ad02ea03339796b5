/*
 * Checks how a map items document in JSON becomes a list of items, and which documents are
 * refused. Item, Doc and One build small documents from a valid base, so a test states only the
 * member it cares about. Reading goes through MapItemJsonLoader.Deserialization for whole
 * documents or MapItemObject.Deserialize for one node. A bad value must raise a MapDataException
 * whose message names the member or the fault.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Orvex.GameEditor;

namespace Orvex.Tests.Map;

public sealed class MapItemJsonLoaderTests
{
    /// <summary>
    /// The optional movable and animatorState are left out on purpose, so that a test can see the
    /// values a state has without them.
    /// </summary>
    private const string State = """{"name": "idle", "displayObjectAssetPath": "a", "displayObjectGUID": "g"}""";

    // One item with the required members; the extra members (", \"a\": 1, ...") are added or replace them.
    private static string Item(string extra = "", string states = "[]", string uid = "\"1\"")
    {
        // The states and uid arguments are pasted in as raw JSON: "\"5\"" makes a text uid and "5"
        // a number.
        var item = JsonNode.Parse($$"""{"uid": {{uid}}, "name": "n", "gridWidth": 1, "gridHeight": 1, "offsetX": 0, "offsetY": 0, "scale": 1, "states": {{states}}}""")!.AsObject();
        // The extra members are parsed as an object of their own, after the leading comma is
        // dropped. A JSON node can have only one parent, so each value is cloned before it goes
        // into the item; an existing member of that name is replaced.
        foreach (var (key, value) in JsonNode.Parse("{" + extra.TrimStart(',') + "}")!.AsObject().ToList()) item[key] = value?.DeepClone();
        return item.ToJsonString();
    }

    /// <summary>
    /// Items get the keys k0, k1 and so on in argument order, which the shared uid test relies on.
    /// </summary>
    private static string Doc(params string[] items) =>
        "{\"version\": 1, \"items\": {" + string.Join(", ", items.Select((item, i) => $"\"k{i}\": {item}")) + "}}";

    private static MapItemObject One(string item) => Assert.Single(MapItemJsonLoader.Deserialization(Doc(item)));

    /// <summary>
    /// The item starts with values that differ from the defaults. The absent type and logicMask are
    /// still overwritten, while the absent collectable keeps its false, so reading into a used item
    /// does not reset its flags.
    /// </summary>
    [Fact]
    public void Type_and_logic_mask_are_set_even_when_absent_and_flags_stay_as_they_were()
    {
        var item = new MapItemObject { type = 5, logicMask = MapItemLogicMask.DEFAULT, collectable = false };
        item.Deserialize(JsonNode.Parse(Item(", \"consumable\": true"))!.AsObject());
        Assert.Equal(MapItemType.ADORN, item.type);
        Assert.Equal(MapItemLogicMask.UNBUILDABLE_AND_UNMOVABLE, item.logicMask);
        Assert.True(item.consumable);
        Assert.False(item.operationable);
        Assert.False(item.collectable);
        Assert.True(item.enableCoverAlpha);
    }

    /// <summary>
    /// Each row gives extra members, a way to read the result, and the expected value. Numbers and
    /// texts are interchangeable, blanks around a value and a leading plus are accepted, and 4.0
    /// counts as the integer 4. Read as text, a number loses its trailing zeros (12.50 becomes
    /// "12.5") and true becomes "True".
    /// </summary>
    public static TheoryData<string, Func<MapItemObject, object>, object> ReadValues() => new()
    {
        { ", \"gridWidth\": \"4\"", i => i.gridWidth, 4 },
        { ", \"gridWidth\": 4", i => i.gridWidth, 4 },
        { ", \"gridWidth\": 4.0", i => i.gridWidth, 4 },
        { ", \"gridWidth\": \" 2 \", \"gridHeight\": \"+3\"", i => i.gridHeight, 3 },
        { ", \"collectable\": \"False\"", i => i.collectable, false },
        { ", \"operationable\": \" TRUE \"", i => i.operationable, true },
        { ", \"offsetX\": 1.5, \"offsetY\": \"-2.25\"", i => i.offsetX + i.offsetY, -0.75f },
        { ", \"offsetX\": 1e2", i => i.OffsetX, 100f },
        { ", \"type\": 7, \"logicMask\": 9", i => (i.type, (int)i.logicMask), (7, 9) },
        { ", \"name\": 12.50", i => i.name!, "12.5" },
        { ", \"name\": true", i => i.name!, "True" },
    };

    [Theory]
    [MemberData(nameof(ReadValues))]
    public void Values_are_read_through_their_text_form(string extra, Func<MapItemObject, object> read, object expected)
    {
        var json = JsonNode.Parse(Item(extra))!.AsObject();
        var item = new MapItemObject();
        item.Deserialize(json);
        Assert.Equal(expected, read(item));
    }

    /// <summary>
    /// Each row spoils one member. An integer is not rounded (2.5 fails), 0 does not stand for
    /// false, a decimal comma is refused, and 1e39 fails because it is beyond the range of a float.
    /// </summary>
    [Theory]
    [InlineData("\"gridWidth\": 2.5", "gridWidth")]
    [InlineData("\"gridWidth\": 0", "at least one cell")]
    [InlineData("\"gridHeight\": -3", "at least one cell")]
    [InlineData("\"collectable\": 0", "collectable")]
    [InlineData("\"offsetX\": \"NaN\"", "not a finite number")]
    [InlineData("\"scale\": \"Infinity\"", "not a finite number")]
    [InlineData("\"offsetY\": \"-Infinity\"", "not a finite number")]
    [InlineData("\"scale\": 1e39", "not a finite number")]
    [InlineData("\"offsetX\": \"1,5\"", "offsetX")]
    [InlineData("\"type\": null", "\"type\" is null")]
    [InlineData("\"states\": {}", "not an array")]
    [InlineData("\"states\": [3]", "states[0]: the value is not an object")]
    [InlineData("\"states\": [{\"name\": \"a\", \"displayObjectAssetPath\": \"x\"}]", "displayObjectGUID")]
    [InlineData("\"states\": [{\"name\": \"a\", \"displayObjectAssetPath\": null, \"displayObjectGUID\": \"g\"}]", "displayObjectAssetPath")]
    [InlineData("\"userdata\": []", "not an object")]
    [InlineData("\"userdata\": {\"a\": null}", "userdata \"a\" is null")]
    public void Bad_values_raise_an_error_naming_the_member(string member, string message)
    {
        var json = JsonNode.Parse(Item())!.AsObject();
        // Single means that a row must hold exactly one member. It replaces the one in an
        // otherwise valid item, so the error can only come from that member.
        var (key, value) = JsonNode.Parse("{" + member + "}")!.AsObject().Single();
        json[key] = value?.DeepClone();
        var error = Assert.Throws<MapDataException>(() => MapItemJsonLoader.Deserialization("{\"version\": 1, \"items\": {\"a\": " + json.ToJsonString() + "}}"));
        Assert.Contains(message, error.Message);
        // The item is stored under the key "a", so the reported path must lead to $.items.a.
        Assert.StartsWith("map items: at $.items.a", error.Message);
    }

    /// <summary>
    /// These faults lie above the items: the version, the items member, the root, or the JSON
    /// syntax. No item path is expected in the message.
    /// </summary>
    [Theory]
    [InlineData("""{"version": "x", "items": {}}""", "version")]
    [InlineData("""{"items": {}}""", "\"version\" is missing")]
    [InlineData("""{"version": 1}""", "\"items\" is missing")]
    [InlineData("""{"version": 1, "items": []}""", "not an object")]
    [InlineData("""{"version": 1, "items": {"a": 3}}""", "not an object")]
    [InlineData("""[1]""", "root is not an object")]
    [InlineData("""{"version": 1,""", "not valid JSON at line 1")]
    public void A_document_that_is_not_a_map_items_document_fails(string json, string message)
    {
        Assert.Contains(message, Assert.Throws<MapDataException>(() => MapItemJsonLoader.Deserialization(json)).Message);
    }

    [Fact]
    public void Nesting_deeper_than_64_levels_is_refused()
    {
        // 70 arrays inside the root object make 71 levels, past the limit of 64.
        var deep = new string('[', 70) + new string(']', 70);
        Assert.Throws<MapDataException>(() => MapItemJsonLoader.Deserialization("{\"version\": 1, \"items\": {}, \"x\": " + deep + "}"));
    }

    [Fact]
    public void States_and_userdata_are_read_in_document_order()
    {
        // The first state gives movable and animatorState, the second leaves them out and gets
        // true and an empty text. Both are called "idle", and a repeated state name is kept.
        // Userdata values become text, so 3 turns into "3" and 2.0 into "2".
        var item = One(Item(", \"userdata\": {\"a\": 3, \"b\": true, \"c\": \"x\", \"d\": 2.0}",
            """[{"name": "idle", "displayObjectAssetPath": "a", "displayObjectGUID": "g", "movable": "false", "animatorState": "walk"}, """ + State + "]"));
        Assert.Equal(["idle", "idle"], item.states.Select(s => s.name));
        Assert.False(item.states[0].movable);
        Assert.Equal("walk", item.states[0].animatorState);
        Assert.True(item.states[1].movable);
        Assert.Equal("", item.states[1].animatorState);
        Assert.Equal([("a", "3"), ("b", "True"), ("c", "x"), ("d", "2")], item.userdata.Select(u => (u.key!, u.value!)));
        Assert.All(item.userdata, u => Assert.Null(u.mapItem));
    }

    /// <summary>
    /// The uids "5" and 5 have the same text form, so they are duplicates. Neither item replaces
    /// the other, and code that looks up by uid must expect several matches.
    /// </summary>
    [Fact]
    public void Keys_are_ignored_and_items_sharing_a_uid_are_all_kept_in_order()
    {
        var items = MapItemJsonLoader.Deserialization(Doc(Item(", \"name\": \"first\"", uid: "\"5\""), Item(", \"name\": \"second\"", uid: "5")));
        Assert.Equal([("5", "first"), ("5", "second")], items.Select(i => (i.uid!, i.name!)));
    }

    /// <summary>
    /// A shared uid is a warning, not an error. The engine is started so that the log can be read;
    /// the warning must name the later item 2 and the item 0 it collides with, with item 1 in
    /// between unaffected.
    /// </summary>
    [Fact]
    public void A_shared_uid_is_reported_with_both_items()
    {
        using var t = new Orvex.Tests.Support.TestEngine();
        MapItemJsonLoader.Deserialization(Doc(Item(uid: "\"5\""), Item(uid: "\"6\""), Item(uid: "5")));
        Assert.Contains(t.LogLines(), l => l.Contains("[WARNING] MapItemJsonLoader") && l.Contains("\"5\" of item 2 (key \"k2\")") && l.Contains("item 0 (key \"k0\")"));
    }

    /// <summary>
    /// Reading one item is not all or nothing. The uid and gridWidth 3 are already stored when
    /// gridHeight "x" fails, and gridHeight stays at its default 1, so a caller that catches the
    /// error holds a half-read item.
    /// </summary>
    [Fact]
    public void A_failing_item_keeps_what_was_read_before_the_problem()
    {
        var item = new MapItemObject();
        Assert.Throws<MapDataException>(() => item.Deserialize(JsonNode.Parse("""{"uid": "9", "name": "n", "gridWidth": 3, "gridHeight": "x"}""")!.AsObject()));
        Assert.Equal(("9", 3, 1), (item.uid, item.gridWidth, item.gridHeight));
    }

    /// <summary>
    /// Under de-DE the dot is a group separator, so parsing by the current culture would turn "1.5"
    /// into 15. The old culture is put back in finally, so a failed assertion cannot affect later
    /// tests.
    /// </summary>
    [Fact]
    public void Numbers_read_the_same_under_a_culture_with_a_decimal_comma()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var item = One(Item(", \"offsetX\": \"1.5\", \"scale\": 0.25"));
            Assert.Equal((1.5f, 0.25f), (item.offsetX, item.scale));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
