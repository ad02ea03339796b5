using EngineCore;

namespace StoryKit;

/// <summary>A Animator field of a command: a literal, or a reference to a flowchart variable that reads and writes go through.</summary>
public sealed class AnimatorData : IVariableData
{
    /// <summary>The referenced variable, or null to use the literal.</summary>
    [VariableProperty("<Value>", typeof(AnimatorVariable))]
    public AnimatorVariable? animatorRef;

    /// <summary>The literal used while no variable is referenced.</summary>
    public Animator? animatorVal = null;

    public AnimatorData() { }

    public AnimatorData(Animator? value) => animatorVal = value;

    /// <summary>The referenced variable's value, else the literal; writing goes to the same place.</summary>
    public Animator? Value
    {
        get => animatorRef is null ? animatorVal : animatorRef.Value;
        set
        {
            if (animatorRef is null) animatorVal = value;
            else animatorRef.Value = value;
        }
    }

    public static implicit operator Animator?(AnimatorData data) => data.Value;

    public static implicit operator AnimatorData(Animator? value) => new(value);

    /// <summary>The referenced variable's key, else the literal as text.</summary>
    public string GetDescription() => animatorRef?.Key ?? (animatorVal is { } a && EngineCore.Object.IsAlive(a) ? a.GameObject.Name : "Null");

    Type IVariableData.VariableType => typeof(AnimatorVariable);

    Type IVariableData.LiteralType => typeof(Animator);

    Variable? IVariableData.Reference
    {
        get => animatorRef;
        set => animatorRef = (AnimatorVariable?)value;
    }

    void IVariableData.SetLiteral(object? value) => animatorVal = (Animator?)value!;
}
