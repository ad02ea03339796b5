namespace StoryKit;

/// <summary>What the flowchart reader needs of a literal-or-variable holder: the variable type it may reference and
/// the type of its literal.</summary>
public interface IVariableData
{
    /// <summary>The variable type a reference must be (or derive from).</summary>
    Type VariableType { get; }

    /// <summary>The type of the literal.</summary>
    Type LiteralType { get; }

    /// <summary>The referenced variable, or null.</summary>
    Variable? Reference { get; set; }

    /// <summary>Sets the literal; the value is of <see cref="LiteralType"/> (or null for object literals).</summary>
    void SetLiteral(object? value);
}
