namespace EngineCore;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];

    internal Scene(string name, string path, int buildIndex, bool survivor = false)
    {
        Name = name;
        Path = path;
        BuildIndex = buildIndex;
        IsSurvivorScene = survivor;
    }

    /// <summary>The scene's name (its file name without the scene suffix).</summary>
    public string Name { get; }

    /// <summary>The scene file's path, relative to the content folder or its bundle.</summary>
    public string Path { get; }

    /// <summary>The index in the build list, or -1 for scenes not in it.</summary>
    public int BuildIndex { get; }

    /// <summary>True while the scene is loaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The scene that holds objects marked to survive scene loads.</summary>
    public bool IsSurvivorScene { get; }

    /// <summary>Number of root objects.</summary>
    public int RootCount => _roots.Count;

    /// <summary>The root objects in order.</summary>
    public GameObject[] GetRootGameObjects() => [.. _roots];

    internal IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    public override string ToString() => Name;
}
