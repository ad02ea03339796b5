using System.Globalization;
using System.Text.Json.Nodes;
using EngineCore.Scripting;

namespace Orvex.GameEditor;

/// <summary>One item on the map grid: its id, kind, footprint, display values, flags, named states and free data.</summary>
/// <remarks>Plain data; the item owns its two lists and their elements. Main thread.</remarks>
[LuaNoBinding]
public class MapItemObject
{
    public string? uid;
    public string? name;
    public int type;
    public MapItemLogicMask logicMask = MapItemLogicMask.UNBUILDABLE_AND_UNMOVABLE;
    public int gridWidth = 1;
    public int gridHeight = 1;
    public float offsetX;
    public float offsetY;
    public bool enableCoverAlpha = true;
    public bool collectable = true;
    public bool operationable;
    public bool consumable;
    public float scale = 1f;
    public int selectIndex;
    public List<MapItemState> states = [];
    public List<MapItemUserdata> userdata = [];

    public float OffsetX => offsetX;

    public float OffsetY => offsetY;

    public float Scale => scale;

    /// <summary>Fills this record from one item object of a map-items document; the first problem raises, and what
    /// was read before it stays.</summary>
    /// <exception cref="MapDataException">A required member is missing, a value is null, of the wrong kind or does
    /// not parse, a footprint is smaller than one cell, or a node holds a repeated member or a lone surrogate; the
    /// message gives the JSON path.</exception>
    public void Deserialize(JsonObject jsonData)
    {
        ArgumentNullException.ThrowIfNull(jsonData);
        var at = MapPlace.Root("item");
        MapJson.Check(jsonData, at);
        Deserialize(jsonData, at);
    }

    internal void Deserialize(JsonObject jsonData, MapPlace at)
    {
        uid = MapJson.TextOf(jsonData, "uid", at, true);
        name = MapJson.TextOf(jsonData, "name", at, true);
        type = MapJson.IntOf(jsonData, "type", at, false) ?? 0;
        logicMask = (MapItemLogicMask)(MapJson.IntOf(jsonData, "logicMask", at, false) ?? 3);
        gridWidth = Footprint(MapJson.IntOf(jsonData, "gridWidth", at, true)!.Value, "gridWidth", at);
        gridHeight = Footprint(MapJson.IntOf(jsonData, "gridHeight", at, true)!.Value, "gridHeight", at);
        offsetX = MapJson.FloatOf(jsonData, "offsetX", at, true)!.Value;
        offsetY = MapJson.FloatOf(jsonData, "offsetY", at, true)!.Value;
        scale = MapJson.FloatOf(jsonData, "scale", at, true)!.Value;
        enableCoverAlpha = MapJson.FlagOf(jsonData, "enableCoverAlpha", at) ?? enableCoverAlpha;
        collectable = MapJson.FlagOf(jsonData, "collectable", at) ?? collectable;
        operationable = MapJson.FlagOf(jsonData, "operationable", at) ?? operationable;
        consumable = MapJson.FlagOf(jsonData, "consumable", at) ?? consumable;

        var statesAt = at.Member("states");
        var list = MapJson.KindOf<JsonArray>(MapJson.Member(jsonData, "states", at, true), statesAt);
        for (var i = 0; i < list.Count; i++)
        {
            var stateAt = statesAt.Item(i);
            var element = MapJson.KindOf<JsonObject>(list[i], stateAt);
            var state = CreateState(MapJson.TextOf(element, "name", stateAt, true));
            state.movable = MapJson.FlagOf(element, "movable", stateAt) ?? state.movable;
            MapJson.Member(element, "displayObjectAssetPath", stateAt, true);
            MapJson.Member(element, "displayObjectGUID", stateAt, true);
            state.animatorState = MapJson.TextOf(element, "animatorState", stateAt, false) ?? state.animatorState;
        }

        if (MapJson.Member(jsonData, "userdata", at, false) is { } data)
        {
            var dataAt = at.Member("userdata");
            foreach (var (key, value) in MapJson.KindOf<JsonObject>(data, dataAt))
            {
                if (value is null) throw dataAt.Member(key).Fail($"userdata \"{key}\" is null.");
                userdata.Add(new MapItemUserdata { key = key, value = MapJson.Text(value) });
            }
        }
    }

    /// <summary>No JSON form of an item is written: a new, empty map.</summary>
    public JsonObject Serialize() => new();

    /// <summary>The uid as a decimal 32-bit integer (sign and white space allowed), or 0 when it does not parse.</summary>
    public int uidNumber() =>
        uid is not null && int.TryParse(uid, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>The first state of that name (exact comparison), or null.</summary>
    public MapItemState? GetState(string? name) => states.Find(s => s.name == name);

    /// <summary>The index of the first state of that name; 0 also when no state has it.</summary>
    public int GetStateIndex(string? name) => Math.Max(0, states.FindIndex(s => s.name == name));

    /// <summary>The state at an index, or null outside the list.</summary>
    public MapItemState? GetState(int index) => index >= 0 && index < states.Count ? states[index] : null;

    /// <summary>The first state, or null without states.</summary>
    public MapItemState? GetDefaultState() => GetState(0);

    /// <summary>For a switch: makes sure the states "activated" and "unactivated" exist and returns true; other kinds
    /// return false and change nothing.</summary>
    public bool CheckStates()
    {
        if (type != MapItemType.SWITCH) return false;
        CheckState("activated");
        CheckState("unactivated");
        return true;
    }

    /// <summary>True when a state of that name exists; otherwise appends one and returns false.</summary>
    public bool CheckState(string? name)
    {
        if (GetState(name) is not null) return true;
        CreateState(name);
        return false;
    }

    /// <summary>Appends a new state of that name (duplicates are not checked) and returns it.</summary>
    public MapItemState CreateState(string? name)
    {
        var state = new MapItemState { name = name };
        states.Add(state);
        return state;
    }

    /// <summary>Appends a new state with the first unused name "State_n".</summary>
    public MapItemState CreateState() => CreateState(GetUnusedStateName());

    /// <summary>Removes the first occurrence of the state object; true when one was removed.</summary>
    public bool DeleteState(MapItemState itemState) => states.Remove(itemState);

    /// <summary>Removes the state at an index.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is outside the list.</exception>
    public void DeleteState(int index) => states.RemoveAt(index);

    /// <summary>Whether no state has the new name yet.</summary>
    public bool CanChangeItemStateName(string? aNewName) => GetState(aNewName) is null;

    private string GetUnusedStateName()
    {
        for (var n = 1; ; n++)
        {
            var candidate = "State_" + n.ToString(CultureInfo.InvariantCulture);
            if (GetState(candidate) is null) return candidate;
        }
    }

    // A footprint below one cell breaks every footprint computation later.
    private static int Footprint(int cells, string member, MapPlace at) =>
        cells >= 1 ? cells : throw at.Member(member).Fail($"\"{member}\" is {cells}; an item covers at least one cell.");
}
