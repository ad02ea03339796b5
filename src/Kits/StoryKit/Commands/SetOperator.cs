namespace StoryKit;

/// <summary>How <see cref="SetVariable"/> combines the variable with its value.</summary>
public enum SetOperator
{
    Assign,
    Negate,
    Add,
    Subtract,
    Multiply,
    Divide,
}
