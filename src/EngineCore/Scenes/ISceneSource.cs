namespace EngineCore;

/// <summary>A place scenes can be loaded from besides the build list, such as a loaded asset bundle.</summary>
public interface ISceneSource
{
    /// <summary>The scene paths this source offers.</summary>
    IReadOnlyList<string> ScenePaths { get; }

    /// <summary>Finds a scene by name or path and returns its scene-file text.</summary>
    bool TryGetScene(string nameOrPath, out string path, out string json);
}
