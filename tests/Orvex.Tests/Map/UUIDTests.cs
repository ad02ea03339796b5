using EngineCore;
using Orvex.GameEditor;
using Orvex.Tests.Support;

namespace Orvex.Tests.Map;

public sealed class UUIDTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    private static UUID Make(string name, string? uid = null)
    {
        var id = new GameObject(name).AddComponent<UUID>();
        if (uid is not null) id.SetCustomUid(uid);
        return id;
    }

    [Fact]
    public void Generate_gives_32_lower_case_hex_digits_and_keeps_a_unique_id()
    {
        var id = Make("a");
        id.Generate();
        Assert.Matches("^[0-9a-f]{32}$", id.UID);
        Assert.False(id.Custom);
        var before = id.UID;
        id.Generate();
        Assert.Equal(before, id.UID);
    }

    [Fact]
    public void An_id_also_held_by_an_inactive_object_is_replaced_unless_it_is_custom()
    {
        var other = Make("other", "shared");
        other.GameObject.SetActive(false);
        var id = Make("copy", "shared");
        Assert.True(UUID.IsExists(id));
        id.Generate();
        Assert.Equal("shared", id.UID);

        // A copied scene object carries the id in its stored fields, not as a custom one.
        var copy = Make("copy2");
        typeof(UUID).GetField("_uid", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(copy, "shared");
        copy.Generate();
        Assert.NotEqual("shared", copy.UID);
        Assert.False(UUID.IsExists(copy));
    }

    [Fact]
    public void Validation_hides_the_component_from_builds_and_generates_on_a_new_instance_id()
    {
        var id = Make("a");
        id.OnValidate();
        Assert.Equal(HideFlags.DontSaveInBuild, id.HideFlags);
        Assert.NotNull(id.UID);
        var first = id.UID;
        id.OnValidate();
        Assert.Equal(first, id.UID);
    }

    [Fact]
    public void Editor_shells_hold_their_defaults()
    {
        var map = new GameObject("map");
        Assert.Equal((200, 200), (map.AddComponent<EditorTileMap>().width, map.GetComponent<EditorTileMap>()!.height));
        Assert.Equal((1000, true), (MapEditor.Version, MapEditor.IsEditor));
        Assert.Null(new MapItemEncryptSwitchPasswordDefine().Serialize());
        Assert.Null(map.AddComponent<MapItem>().itemObject);
    }
}
