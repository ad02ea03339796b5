using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>A map item field of a command: a scene object literal, or a <see cref="MapItemVariable"/> that reads and
/// writes go through; the uid is stored beside it.</summary>
public sealed class MapItemData : IVariableData
{
    /// <summary>The referenced variable, or null to use the literal.</summary>
    [VariableProperty("<Value>", typeof(MapItemVariable))]
    public MapItemVariable? mapItemRef;

    /// <summary>The literal used while no variable is referenced.</summary>
    public GameObject? mapItemVal;

    /// <summary>The map item's uid; stored, read by no step.</summary>
    public string? mapItemUid;

    public MapItemData()
    {
    }

    public MapItemData(GameObject? v) => mapItemVal = v;

    /// <summary>The referenced variable's object, else the literal; writing goes to the same place.</summary>
    public GameObject? Value
    {
        get => mapItemRef is null ? mapItemVal : mapItemRef.Value;
        set
        {
            if (mapItemRef is null) mapItemVal = value;
            else mapItemRef.Value = value;
        }
    }

    public static implicit operator GameObject?(MapItemData data) => data.Value;

    /// <summary>The referenced variable's key, else the object's text, else "Null".</summary>
    public string GetDescription() => mapItemRef is not null ? mapItemRef.Key : mapItemVal is not null ? mapItemVal.ToString() : "Null";

    Type IVariableData.VariableType => typeof(MapItemVariable);

    Type IVariableData.LiteralType => typeof(GameObject);

    Variable? IVariableData.Reference
    {
        get => mapItemRef;
        set => mapItemRef = (MapItemVariable?)value;
    }

    void IVariableData.SetLiteral(object? value) => mapItemVal = (GameObject?)value;
}
