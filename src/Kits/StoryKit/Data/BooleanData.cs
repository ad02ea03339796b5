using EngineCore;

namespace StoryKit;

/// <summary>A bool field of a command: a literal, or a reference to a flowchart variable that reads and writes go through.</summary>
public sealed class BooleanData : IVariableData
{
    /// <summary>The referenced variable, or null to use the literal.</summary>
    [VariableProperty("<Value>", typeof(BooleanVariable))]
    public BooleanVariable? booleanRef;

    /// <summary>The literal used while no variable is referenced.</summary>
    public bool booleanVal = false;

    public BooleanData() { }

    public BooleanData(bool value) => booleanVal = value;

    /// <summary>The referenced variable's value, else the literal; writing goes to the same place.</summary>
    public bool Value
    {
        get => booleanRef is null ? booleanVal : booleanRef.Value;
        set
        {
            if (booleanRef is null) booleanVal = value;
            else booleanRef.Value = value;
        }
    }

    public static implicit operator bool(BooleanData data) => data.Value;

    public static implicit operator BooleanData(bool value) => new(value);

    /// <summary>The referenced variable's key, else the literal as text.</summary>
    public string GetDescription() => booleanRef?.Key ?? (booleanVal ? "true" : "false");

    Type IVariableData.VariableType => typeof(BooleanVariable);

    Type IVariableData.LiteralType => typeof(bool);

    Variable? IVariableData.Reference
    {
        get => booleanRef;
        set => booleanRef = (BooleanVariable?)value;
    }

    void IVariableData.SetLiteral(object? value) => booleanVal = (bool)value!;
}
