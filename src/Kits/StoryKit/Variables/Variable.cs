namespace StoryKit;

/// <summary>A named value of a flowchart, read and written by commands through literal-or-variable holders.</summary>
public abstract class Variable
{
    /// <summary>The key commands and scripts name the variable by, unique in its flowchart.</summary>
    public string Key = string.Empty;

    public VariableScope Scope;

    /// <summary>The type of value the variable holds.</summary>
    public abstract Type ValueType { get; }

    /// <summary>The value as an object; setting a value of another type throws <see cref="ArgumentException"/>.</summary>
    public abstract object? ObjectValue { get; set; }

    public override string ToString() => $"{Key} ({GetType().Name})";
}
