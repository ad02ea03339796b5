namespace SkeletonKit.Tests;

public sealed class SkeletonDataTests
{
    private static string Asset(string bones = """[{ "name": "root" }, { "name": "b", "parent": "root" }]""",
        string slots = """[{ "name": "s", "bone": "b", "shape": "rect", "width": 1, "height": 1 }]""",
        string animations = """{ "idle": { "bones": { "b": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 5 } ] } } } }""") =>
        $$"""{ "width": 10, "height": 10, "bones": {{bones}}, "slots": {{slots}}, "animations": {{animations}} }""";

    public static TheoryData<string, string> BadAssets() => new()
    {
        { Asset(bones: """[{ "name": "b", "parent": "root" }, { "name": "root" }]"""), "bone 'b': its parent 'root' is not a bone listed before it" },
        { Asset(bones: """[{ "name": "root" }, { "name": "root" }]"""), "bone 'root' is defined twice" },
        { Asset(slots: """[{ "name": "s", "bone": "nope", "shape": "rect", "width": 1, "height": 1 }]"""), "slot 's': its bone 'nope' does not exist" },
        { Asset(slots: """[{ "name": "s", "bone": "b", "shape": "star", "width": 1, "height": 1 }]"""), "slot 's': \"shape\" is rect, ellipse or polygon, not \"star\"" },
        { Asset(slots: """[{ "name": "s", "bone": "b", "shape": "polygon", "points": [0, 0, 1, 1] }]"""), "slot 's': a polygon needs at least three" },
        { Asset(slots: """[{ "name": "s", "bone": "b", "shape": "rect", "width": 1, "height": 1, "color": "red" }]"""), "slot 's': \"color\" is \"#RRGGBB\"" },
        { Asset(animations: """{ "idle": { "bones": { "ghost": { "rotate": [ { "time": 0, "angle": 0 } ] } } } }"""), "animation 'idle': bone 'ghost' does not exist" },
        { Asset(animations: """{ "idle": { "bones": { "b": { "rotate": [ { "time": 1, "angle": 0 }, { "time": 1, "angle": 2 } ] } } } }"""), "animation 'idle', bone 'b', rotate, key 2: keys must be in increasing time order" },
        { Asset(animations: """{ "idle": { "bones": { "b": { "rotate": [ { "time": 0, "x": 3 } ] } } } }"""), "rotate, key 1: a rotation key needs \"angle\"" },
        { Asset(animations: """{ "idle": { "bones": { "b": { "translate": [ { "time": 0, "curve": "bezier" } ] } } } }"""), "\"curve\" is \"linear\" or \"stepped\"" },
        { Asset(animations: """{ "idle": { "duration": 0.5, "bones": { "b": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 2 } ] } } } }"""), "ends before its last key" },
        { """{ "width": 10, "height": 10, "bones": [ { "name": "root", "colour": 1 } ] }""", "not a skeleton asset" },
        { """{ "width": 0, "height": 10, "bones": [ { "name": "root" } ] }""", "\"width\" and \"height\" must be positive" },
    };

    [Theory]
    [MemberData(nameof(BadAssets))]
    public void A_bad_asset_fails_naming_the_asset_and_the_part(string json, string problem)
    {
        var ex = Assert.Throws<SkeletonDataException>(() => SkeletonData.Parse(json, "skeletons/test.json"));

        Assert.StartsWith("skeletons/test.json: ", ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void A_good_asset_reads_with_defaults()
    {
        var data = SkeletonData.Parse(Asset(), "skeletons/test.json");

        Assert.Equal("test", data.Name);
        Assert.Equal(1f, data.Animations[0].Duration);
        Assert.Equal((1f, 1f, 1f, 1f), (data.Slots[0].R, data.Slots[0].G, data.Slots[0].B, data.Slots[0].A));
        Assert.Equal(1f, data.Bones[1].ScaleX);
        Assert.Same(data.Bones[0], data.Bones[1].Parent);
    }
}
