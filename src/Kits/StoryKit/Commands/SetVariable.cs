/*
 * Looks up the target by key in the flowchart on each entry, then lets its runtime type choose
 * which of the four value holders is read. Numbers share the generic Apply; booleans and text
 * honour only one special operator each. Every branch that returns normally reaches Continue, so
 * the block moves on.
 */
using EngineCore;
using Microsoft.Extensions.Logging;

namespace StoryKit;

/// <summary>Sets a flowchart variable from the value field of its kind (bool, integer, float, text), then continues.</summary>
[CommandInfo("Variable", "Set Variable", "Sets a variable of the flowchart.")]
[AddComponentMenu("")]
public sealed class SetVariable : Command
{
    [Tooltip("The key of the variable to set")]
    public string variable = string.Empty;

    [Tooltip("How the value is applied")]
    public SetOperator setOperator = SetOperator.Assign;

    public BooleanData booleanData = new();

    public IntegerData integerData = new();

    public FloatData floatData = new();

    public StringData stringData = new();

    public override void OnEnter()
    {
        var target = GetFlowchart()?.GetVariable(variable);
        switch (target)
        {
            case BooleanVariable b:
                // Negate inverts the operand, not the variable's current value: an operand of true
                // stores false whatever was there. Every other operator assigns.
                b.Value = setOperator == SetOperator.Negate ? !booleanData.Value : booleanData.Value;
                break;
            case IntegerVariable i:
                i.Value = Apply(i.Value, integerData.Value);
                break;
            case FloatVariable f:
                f.Value = Apply(f.Value, floatData.Value);
                break;
            case StringVariable s:
                // Add appends to the current text; all other operators replace it.
                s.Value = setOperator == SetOperator.Add ? s.Value + stringData.Value : stringData.Value;
                break;
            default:
                // A missing key or a variable of another type changes nothing and only logs.
                StoryLog.Logger.LogWarning("Flowchart \"{Flowchart}\": command {Index} (SetVariable): no bool, integer, float or text variable \"{Key}\".", GetFlowchart()?.Name, CommandIndex, variable);
                break;
        }
        Continue();
    }

    public override string GetSummary() => variable.Length == 0 ? "Error: No variable selected" : variable + " " + setOperator;

    public override Color GetButtonColor() => new Color32(253, 253, 150, 255);

    /// <summary>
    /// The target is held by key, so it is compared by name, while operands are compared by
    /// reference.
    /// </summary>
    public override bool HasReference(Variable v) =>
        v.Key == variable || booleanData.booleanRef == v || integerData.integerRef == v || floatData.floatRef == v || stringData.stringRef == v;

    /// <summary>
    /// Negate ignores the current value, and dividing by zero keeps it: for integers, 7 by 2 gives
    /// 3 and 7 by 0 stays 7.
    /// </summary>
    private T Apply<T>(T current, T value) where T : System.Numerics.INumber<T> => setOperator switch
    {
        SetOperator.Add => current + value,
        SetOperator.Subtract => current - value,
        SetOperator.Multiply => current * value,
        SetOperator.Divide => T.IsZero(value) ? current : current / value,
        SetOperator.Negate => -value,
        _ => value,
    };
}
