using EngineCore;

namespace StoryKit;

/// <summary>A string field of a command: a literal, or a reference to a flowchart variable that reads and writes go through.</summary>
public sealed class StringData : IVariableData
{
    /// <summary>The referenced variable, or null to use the literal.</summary>
    [VariableProperty("<Value>", typeof(StringVariable))]
    public StringVariable? stringRef;

    /// <summary>The literal used while no variable is referenced.</summary>
    public string stringVal = string.Empty;

    public StringData() { }

    public StringData(string value) => stringVal = value;

    /// <summary>The referenced variable's value, else the literal; writing goes to the same place.</summary>
    public string Value
    {
        get => stringRef is null ? stringVal : stringRef.Value;
        set
        {
            if (stringRef is null) stringVal = value;
            else stringRef.Value = value;
        }
    }

    public static implicit operator string(StringData data) => data.Value;

    public static implicit operator StringData(string value) => new(value);

    /// <summary>The referenced variable's key, else the literal as text.</summary>
    public string GetDescription() => stringRef?.Key ?? stringVal;

    Type IVariableData.VariableType => typeof(StringVariable);

    Type IVariableData.LiteralType => typeof(string);

    Variable? IVariableData.Reference
    {
        get => stringRef;
        set => stringRef = (StringVariable?)value;
    }

    void IVariableData.SetLiteral(object? value) => stringVal = (string)value!;
}
