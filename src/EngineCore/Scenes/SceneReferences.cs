namespace EngineCore;

/// <summary>How scene references are answered: by finding made objects, or, while a file is only checked,
/// by the component types that the object at a path will carry (null when no object is there).</summary>
internal readonly record struct SceneReferences(Func<string, GameObject?>? Find, Func<string, IReadOnlyList<Type>?>? Check);
