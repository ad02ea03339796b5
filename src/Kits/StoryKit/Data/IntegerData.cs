using System.Globalization;
using EngineCore;

namespace StoryKit;

/// <summary>A int field of a command: a literal, or a reference to a flowchart variable that reads and writes go through.</summary>
public sealed class IntegerData : IVariableData
{
    /// <summary>The referenced variable, or null to use the literal.</summary>
    [VariableProperty("<Value>", typeof(IntegerVariable))]
    public IntegerVariable? integerRef;

    /// <summary>The literal used while no variable is referenced.</summary>
    public int integerVal = 0;

    public IntegerData() { }

    public IntegerData(int value) => integerVal = value;

    /// <summary>The referenced variable's value, else the literal; writing goes to the same place.</summary>
    public int Value
    {
        get => integerRef is null ? integerVal : integerRef.Value;
        set
        {
            if (integerRef is null) integerVal = value;
            else integerRef.Value = value;
        }
    }

    public static implicit operator int(IntegerData data) => data.Value;

    public static implicit operator IntegerData(int value) => new(value);

    /// <summary>The referenced variable's key, else the literal as text.</summary>
    public string GetDescription() => integerRef?.Key ?? integerVal.ToString(CultureInfo.InvariantCulture);

    Type IVariableData.VariableType => typeof(IntegerVariable);

    Type IVariableData.LiteralType => typeof(int);

    Variable? IVariableData.Reference
    {
        get => integerRef;
        set => integerRef = (IntegerVariable?)value;
    }

    void IVariableData.SetLiteral(object? value) => integerVal = (int)value!;
}
