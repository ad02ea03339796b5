namespace EngineCore;

/// <summary>One cached preference: its stored type and value (a string, an int or a float).</summary>
internal readonly record struct PreferenceValue(PreferenceKind Kind, object Value);
