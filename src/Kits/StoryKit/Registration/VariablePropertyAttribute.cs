namespace StoryKit;

/// <summary>Limits the editor's variable picker of a reference field to some variable types; <see cref="DefaultText"/>
/// is shown while none is chosen.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class VariablePropertyAttribute(string defaultText, params Type[] variableTypes) : Attribute
{
    public string DefaultText { get; } = defaultText;

    public IReadOnlyList<Type> VariableTypes { get; } = variableTypes;
}
