/*
 * Checks a map item as an object in memory: its default values, its uid as a number, and the list
 * of named states it owns. Most tests build items directly or through WithStates, and need no
 * engine. Only the animator test starts a TestEngine, because it works with live game objects.
 */
using EngineCore;
using Orvex.GameEditor;
using Orvex.Tests.Support;

namespace Orvex.Tests.Map;

public sealed class MapItemObjectTests
{
    /// <summary>
    /// States are created in argument order, so a name's position is its index. A null argument
    /// gives a state whose name is null, not a generated name.
    /// </summary>
    private static MapItemObject WithStates(params string?[] names)
    {
        var item = new MapItemObject();
        foreach (var n in names) item.CreateState(n);
        return item;
    }

    [Fact]
    public void A_new_item_has_the_documented_values_and_34_kind_names()
    {
        var item = new MapItemObject();
        Assert.Equal((MapItemLogicMask.UNBUILDABLE_AND_UNMOVABLE, 1, 1, 1f), (item.logicMask, item.gridWidth, item.gridHeight, item.scale));
        Assert.Equal((true, true, false, false), (item.enableCoverAlpha, item.collectable, item.operationable, item.consumable));
        Assert.Empty(item.Serialize());
        Assert.Equal(34, MapItemType.Names.Length);
        Assert.Equal("推箱子(地图)", MapItemType.Names[MapItemType.SOKOBAN_MAP]);
        Assert.Equal("功能物体", MapItemType.Names[MapItemType.FUNCTION_OBJECT]);
    }

    /// <summary>
    /// Blanks around the number are accepted, but other trailing text is not. 99999999999 does not
    /// fit an int and gives 0 too, so a result of 0 does not tell a uid of "0" from an unreadable
    /// one.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData(" 7 ", 7)]
    [InlineData("-3", -3)]
    [InlineData("abc", 0)]
    [InlineData(" 7 x", 0)]
    [InlineData("99999999999", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void uidNumber_parses_the_uid_or_gives_0(string? uid, int expected) =>
        Assert.Equal(expected, new MapItemObject { uid = uid }.uidNumber());

    [Fact]
    public void State_lookups()
    {
        var empty = new MapItemObject();
        Assert.Null(empty.GetDefaultState());
        Assert.Equal(0, empty.GetStateIndex("x"));

        // The duplicate "b" shows that lookups return the first match, index 1 and not 3.
        var item = WithStates("a", "b", null, "b");
        Assert.Equal(0, item.GetStateIndex("a"));
        // A missing name gives index 0, the same as the first state. To find out whether a name
        // exists, use GetState, which returns null and compares case-sensitively.
        Assert.Equal(0, item.GetStateIndex("missing"));
        Assert.Equal(1, item.GetStateIndex("b"));
        Assert.Same(item.states[1], item.GetState("b"));
        Assert.Same(item.states[2], item.GetState((string?)null));
        Assert.Null(item.GetState("B"));
        Assert.Null(item.GetState(-1));
        // The item has four states, so index 4 is the first one past the end. An index outside the
        // list gives null, whereas DeleteState throws.
        Assert.Null(item.GetState(4));
        Assert.Same(item.states[0], item.GetDefaultState());
        Assert.False(item.CanChangeItemStateName("a"));
        Assert.True(item.CanChangeItemStateName("c"));
    }

    /// <summary>
    /// A switch needs the states "activated" and "unactivated". The first call adds them, the
    /// second finds them and still returns true, so repeated calls are harmless; a building returns
    /// false and gets no states.
    /// </summary>
    [Fact]
    public void CheckStates_fills_in_a_switch_once_and_leaves_other_kinds_alone()
    {
        var lever = new MapItemObject { type = MapItemType.SWITCH };
        Assert.True(lever.CheckStates());
        Assert.Equal(["activated", "unactivated"], lever.states.Select(s => s.name));
        Assert.True(lever.CheckStates());
        Assert.Equal(2, lever.states.Count);

        var building = new MapItemObject { type = MapItemType.BUILDING };
        Assert.False(building.CheckStates());
        Assert.Empty(building.states);
    }

    [Fact]
    public void New_state_names_fill_the_first_gap_and_states_can_be_deleted()
    {
        Assert.Equal("State_1", new MapItemObject().CreateState().name);
        Assert.Equal("State_3", WithStates("State_1", "State_2").CreateState().name);
        // With State_1 and State_3 taken, the lowest free number is 2. The new state goes to the
        // end of the list, which is now State_1, State_3, State_2.
        var item = WithStates("State_1", "State_3");
        Assert.Equal("State_2", item.CreateState().name);

        // Removing the first state leaves State_3 and State_2. A state that is not in the list
        // returns false and index 5 throws, and neither changes the count; DeleteState(0) then
        // removes State_3.
        Assert.True(item.DeleteState(item.states[0]));
        Assert.False(item.DeleteState(new MapItemState()));
        Assert.Throws<ArgumentOutOfRangeException>(() => item.DeleteState(5));
        Assert.Equal(2, item.states.Count);
        item.DeleteState(0);
        Assert.Equal(["State_2"], item.states.Select(s => s.name));
    }

    [Fact]
    public void A_state_finds_the_animator_of_a_live_display_object_only()
    {
        using var t = new TestEngine();
        var state = new MapItemState();
        Assert.False(state.isAnimator());
        state.displayObject = new GameObject("door");
        Assert.Null(state.getAnimator());
        var animator = state.displayObject.AddComponent<Animator>();
        Assert.Same(animator, state.getAnimator());
        Assert.True(state.isAnimator());
        // The state still refers to the destroyed door, so a plain null check would not do: a
        // destroyed object must count as having no animator. The full type name keeps Object apart
        // from System.Object.
        EngineCore.Object.DestroyImmediate(state.displayObject);
        Assert.False(state.isAnimator());
    }
}
