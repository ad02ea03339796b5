namespace EngineCore;

/// <summary>Marks a non-public field whose value a scene file can set, like a public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredAttribute : Attribute;
