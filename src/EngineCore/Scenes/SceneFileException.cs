namespace EngineCore;

/// <summary>A scene file that cannot be read: the message names the file, the object and the field.</summary>
public sealed class SceneFileException(string message, Exception? inner = null) : Exception(message, inner);
