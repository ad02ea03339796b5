using EngineCore;

namespace StoryKit;

/// <summary>A GameObject field of a command: a literal, or a reference to a flowchart variable that reads and writes go through.</summary>
public sealed class GameObjectData : IVariableData
{
    /// <summary>The referenced variable, or null to use the literal.</summary>
    [VariableProperty("<Value>", typeof(GameObjectVariable))]
    public GameObjectVariable? gameObjectRef;

    /// <summary>The literal used while no variable is referenced.</summary>
    public GameObject? gameObjectVal = null;

    public GameObjectData() { }

    public GameObjectData(GameObject? value) => gameObjectVal = value;

    /// <summary>The referenced variable's value, else the literal; writing goes to the same place.</summary>
    public GameObject? Value
    {
        get => gameObjectRef is null ? gameObjectVal : gameObjectRef.Value;
        set
        {
            if (gameObjectRef is null) gameObjectVal = value;
            else gameObjectRef.Value = value;
        }
    }

    public static implicit operator GameObject?(GameObjectData data) => data.Value;

    public static implicit operator GameObjectData(GameObject? value) => new(value);

    /// <summary>The referenced variable's key, else the literal as text.</summary>
    public string GetDescription() => gameObjectRef?.Key ?? (gameObjectVal is { } o && EngineCore.Object.IsAlive(o) ? o.Name : "Null");

    Type IVariableData.VariableType => typeof(GameObjectVariable);

    Type IVariableData.LiteralType => typeof(GameObject);

    Variable? IVariableData.Reference
    {
        get => gameObjectRef;
        set => gameObjectRef = (GameObjectVariable?)value;
    }

    void IVariableData.SetLiteral(object? value) => gameObjectVal = (GameObject?)value!;
}
