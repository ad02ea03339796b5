using System.Text.Json;

namespace EngineCore;

/// <summary>The loaded scenes, the build list and scene loads, which are carried out at the end of the frame.</summary>
public static class SceneManager
{
    private const string SceneSuffix = ".scene.json";

    private static readonly List<Scene> s_loaded = [];
    private static readonly List<ISceneSource> s_sources = [];
    private static readonly Queue<(string Path, string Name, int BuildIndex, LoadSceneMode Mode, AsyncOperation Op)> s_requests = new();
    private static List<string> s_buildList = [];
    private static Scene? s_active;
    private static Scene? s_survivor;
    private static Scene? s_loading;

    /// <summary>Raised after a scene was loaded and its objects created and enabled.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Number of scenes in the build list.</summary>
    public static int SceneCountInBuildSettings => s_buildList.Count;

    /// <summary>Number of loaded scenes, not counting the scene of surviving objects.</summary>
    public static int SceneCount => s_loaded.Count;

    /// <summary>The scene new objects join.</summary>
    public static Scene GetActiveScene() => s_active ?? throw NoEngine();

    /// <summary>Makes a loaded scene the one new objects join.</summary>
    public static void SetActiveScene(Scene scene)
    {
        if (!s_loaded.Contains(scene)) throw new ArgumentException($"The scene {scene.Name} is not loaded.", nameof(scene));
        s_active = scene;
    }

    /// <summary>The loaded scene at an index.</summary>
    public static Scene GetSceneAt(int index) => s_loaded[index];

    /// <summary>The scene that holds the objects marked to survive scene loads.</summary>
    public static Scene SurvivorScene => s_survivor ?? throw NoEngine();

    /// <summary>Asks for the build list's scene at <paramref name="buildIndex"/>; the load happens at the end of this frame.</summary>
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(buildIndex, mode);

    /// <summary>Asks for a scene by name or path, from the build list or a loaded bundle; the load happens at the end of this frame.</summary>
    public static void LoadScene(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(nameOrPath, mode);

    /// <summary>Asks for the build list's scene at an index and returns the load's progress.</summary>
    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (buildIndex < 0 || buildIndex >= s_buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build list has {s_buildList.Count} scenes.");
        var path = s_buildList[buildIndex];
        return Request(path, NameOf(path), buildIndex, mode);
    }

    /// <summary>Asks for a scene by name or path and returns the load's progress.</summary>
    public static AsyncOperation LoadSceneAsync(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentException.ThrowIfNullOrEmpty(nameOrPath);
        for (var i = 0; i < s_buildList.Count; i++)
        {
            var p = s_buildList[i];
            if (p == nameOrPath || NameOf(p) == nameOrPath) return Request(p, NameOf(p), i, mode);
        }
        foreach (var source in s_sources)
        {
            if (source.TryGetScene(nameOrPath, out var path, out _)) return Request(path, NameOf(path), -1, mode);
        }
        throw new ArgumentException($"No scene named \"{nameOrPath}\" is in the build list or a loaded bundle.", nameof(nameOrPath));
    }

    /// <summary>Offers the scenes of a source (a loaded bundle) to scene loads.</summary>
    public static void AddSceneSource(ISceneSource source)
    {
        if (!s_sources.Contains(source)) s_sources.Add(source);
    }

    /// <summary>Withdraws a scene source.</summary>
    public static void RemoveSceneSource(ISceneSource source) => s_sources.Remove(source);

    /// <summary>Every component of type <typeparamref name="T"/> in the loaded scenes and among surviving objects.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.Roots.ToArray()) root.CollectInChildren(list, includeInactive);
        }
        return [.. list];
    }

    internal static Scene SceneForNewObjects() => s_loading ?? s_active ?? throw NoEngine();

    internal static void Configure(EngineOptions options)
    {
        Reset();
        s_buildList = options.BuildScenes?.ToList() ?? ReadBuildList(options.ContentDir);
        s_active = new Scene("Untitled", string.Empty, -1);
        s_loaded.Add(s_active);
        s_survivor = new Scene("DontDestroyOnLoad", string.Empty, -1, survivor: true);
    }

    internal static void Reset()
    {
        s_loaded.Clear();
        s_sources.Clear();
        s_requests.Clear();
        s_buildList = [];
        s_active = s_survivor = s_loading = null;
        SceneLoaded = null;
    }

    internal static GameObject? FindActiveObject(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var path = nameOrPath.TrimStart('/');
        var slash = path.IndexOf('/');
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.Roots)
            {
                if (slash >= 0)
                {
                    if (root.Name != path[..slash]) continue;
                    var t = root.Transform.Find(path[(slash + 1)..]);
                    if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                }
                else if (FindByName(root, path) is { } found)
                {
                    return found;
                }
            }
        }
        return null;
    }

    internal static void CarryOutRequestedLoad()
    {
        while (s_requests.TryDequeue(out var request))
        {
            try
            {
                LoadNow(request.Path, request.Name, request.BuildIndex, request.Mode);
                request.Op.Complete();
            }
            catch (Exception ex) when (ex is SceneFileException or IOException or JsonException)
            {
                EngineLog.Error(ex.Message);
                request.Op.Complete(ex.Message);
            }
        }
    }

    /// <summary>Reads a scene file and replaces or joins the loaded scenes at once.</summary>
    internal static Scene LoadNow(string path, string name, int buildIndex, LoadSceneMode mode)
    {
        var json = ReadScene(path);
        var definition = SceneFileReader.Parse(json, path);
        if (mode == LoadSceneMode.Single)
        {
            foreach (var old in s_loaded.ToArray())
            {
                foreach (var root in old.Roots.ToArray()) root.DestroyNow();
                old.IsLoaded = false;
            }
            s_loaded.Clear();
        }
        var scene = new Scene(name, path, buildIndex);
        s_loaded.Add(scene);
        if (mode == LoadSceneMode.Single) s_active = scene;
        var previous = s_loading;
        s_loading = scene;
        List<GameObject> roots;
        try
        {
            roots = SceneFileReader.Instantiate(definition, path);
        }
        finally
        {
            s_loading = previous;
        }
        foreach (var root in roots) Lifecycle.ActivateTree(root);
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    internal static void DestroyAll()
    {
        foreach (var scene in AllScenes().ToArray())
        {
            foreach (var root in scene.Roots.ToArray()) root.DestroyNow();
        }
    }

    private static AsyncOperation Request(string path, string name, int buildIndex, LoadSceneMode mode)
    {
        if (Engine.CurrentOrNull is null) throw NoEngine();
        var op = new AsyncOperation();
        s_requests.Enqueue((path, name, buildIndex, mode, op));
        return op;
    }

    private static string ReadScene(string path)
    {
        foreach (var source in s_sources)
        {
            if (source.TryGetScene(path, out _, out var json)) return json;
        }
        var full = Path.Combine(Application.ContentPath, path);
        if (!File.Exists(full)) throw new SceneFileException($"{path}: the scene file does not exist in {Application.ContentPath}.");
        return File.ReadAllText(full);
    }

    private static IEnumerable<Scene> AllScenes()
    {
        foreach (var s in s_loaded) yield return s;
        if (s_survivor is not null) yield return s_survivor;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var child in go.Transform.Children)
        {
            if (FindByName(child.GameObject, name) is { } found) return found;
        }
        return null;
    }

    private static string NameOf(string path)
    {
        var file = System.IO.Path.GetFileName(path);
        return file.EndsWith(SceneSuffix, StringComparison.OrdinalIgnoreCase) ? file[..^SceneSuffix.Length] : System.IO.Path.GetFileNameWithoutExtension(file);
    }

    private static List<string> ReadBuildList(string contentDir)
    {
        var file = Path.Combine(contentDir, "scenes", "build.json");
        if (!File.Exists(file)) return [];
        try
        {
            // A document rather than the serializer, whose first use costs the start tens of milliseconds.
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Null) return [];
            if (root.ValueKind != JsonValueKind.Array) throw new JsonException($"the file holds {root.ValueKind}");
            var list = new List<string>(root.GetArrayLength());
            foreach (var item in root.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String) throw new JsonException($"item {list.Count} is {item.ValueKind}");
                list.Add(item.GetString()!);
            }
            return list;
        }
        catch (JsonException ex)
        {
            throw new SceneFileException($"{file}: the build list must be a JSON array of scene paths ({ex.Message}).", ex);
        }
    }

    private static InvalidOperationException NoEngine() => new("No engine is running: create one with Engine.Create first.");
}
