namespace EngineCore;

/// <summary>A named parameter an animator declares, with its default value (as a scene file stores it).</summary>
public sealed class AnimatorParameter
{
    /// <summary>The parameter's name.</summary>
    public string Name = string.Empty;

    /// <summary>The parameter's kind.</summary>
    public AnimatorParameterType Type = AnimatorParameterType.Float;

    /// <summary>The value at start for floats and ints.</summary>
    public float DefaultFloat;

    /// <summary>The value at start for bools (triggers start unset).</summary>
    public bool DefaultBool;
}
