using EngineCore;

namespace StoryKit;

/// <summary>A Vector3 field of a command: a literal, or a reference to a flowchart variable that reads and writes go through.</summary>
public sealed class Vector3Data : IVariableData
{
    /// <summary>The referenced variable, or null to use the literal.</summary>
    [VariableProperty("<Value>", typeof(Vector3Variable))]
    public Vector3Variable? vector3Ref;

    /// <summary>The literal used while no variable is referenced.</summary>
    public Vector3 vector3Val = Vector3.Zero;

    public Vector3Data() { }

    public Vector3Data(Vector3 value) => vector3Val = value;

    /// <summary>The referenced variable's value, else the literal; writing goes to the same place.</summary>
    public Vector3 Value
    {
        get => vector3Ref is null ? vector3Val : vector3Ref.Value;
        set
        {
            if (vector3Ref is null) vector3Val = value;
            else vector3Ref.Value = value;
        }
    }

    public static implicit operator Vector3(Vector3Data data) => data.Value;

    public static implicit operator Vector3Data(Vector3 value) => new(value);

    /// <summary>The referenced variable's key, else the literal as text.</summary>
    public string GetDescription() => vector3Ref?.Key ?? VariableData.Describe(vector3Val);

    Type IVariableData.VariableType => typeof(Vector3Variable);

    Type IVariableData.LiteralType => typeof(Vector3);

    Variable? IVariableData.Reference
    {
        get => vector3Ref;
        set => vector3Ref = (Vector3Variable?)value;
    }

    void IVariableData.SetLiteral(object? value) => vector3Val = (Vector3)value!;
}
