using System.Globalization;
using EngineCore;

namespace StoryKit;

/// <summary>A float field of a command: a literal, or a reference to a flowchart variable that reads and writes go through.</summary>
public sealed class FloatData : IVariableData
{
    /// <summary>The referenced variable, or null to use the literal.</summary>
    [VariableProperty("<Value>", typeof(FloatVariable))]
    public FloatVariable? floatRef;

    /// <summary>The literal used while no variable is referenced.</summary>
    public float floatVal = 0f;

    public FloatData() { }

    public FloatData(float value) => floatVal = value;

    /// <summary>The referenced variable's value, else the literal; writing goes to the same place.</summary>
    public float Value
    {
        get => floatRef is null ? floatVal : floatRef.Value;
        set
        {
            if (floatRef is null) floatVal = value;
            else floatRef.Value = value;
        }
    }

    public static implicit operator float(FloatData data) => data.Value;

    public static implicit operator FloatData(float value) => new(value);

    /// <summary>The referenced variable's key, else the literal as text.</summary>
    public string GetDescription() => floatRef?.Key ?? floatVal.ToString(CultureInfo.InvariantCulture);

    Type IVariableData.VariableType => typeof(FloatVariable);

    Type IVariableData.LiteralType => typeof(float);

    Variable? IVariableData.Reference
    {
        get => floatRef;
        set => floatRef = (FloatVariable?)value;
    }

    void IVariableData.SetLiteral(object? value) => floatVal = (float)value!;
}
