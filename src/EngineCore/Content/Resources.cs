namespace EngineCore;

/// <summary>Read-only assets shipped in the content folder's "Resources/" subfolder, found by relative path.</summary>
/// <remarks>A path is tried as given, then with each of <see cref="Extensions"/> appended, in that order; the
/// first existing file wins. File names compare as the file system does (case-sensitive on Linux). Paths that
/// would leave the folder (rooted, "..") are refused with a warning and read as missing. Thread-safe.</remarks>
public static class Resources
{
    /// <summary>The subfolder of the content folder that holds the resources.</summary>
    public const string FolderName = "Resources";

    /// <summary>Extensions tried, in order, after the path as given.</summary>
    [ProcessConstant("a fixed table of the resource file kinds")]
    public static readonly IReadOnlyList<string> Extensions =
        [".txt", ".json", ".bytes", ".csv", ".xml", ".png", ".jpg", ".jpeg"];

    private static readonly Lock s_lock = new();
    private static readonly Dictionary<string, WeakReference<Object>> s_cache = new(StringComparer.Ordinal);
    private static string? s_root;

    /// <summary>Reads a resource as UTF-8 text; null when it is missing.</summary>
    public static string? LoadText(string path)
    {
        var bytes = LoadBytes(path);
        return bytes is null ? null : TextDecoding.Utf8(bytes);
    }

    /// <summary>Reads a resource's bytes; null when it is missing.</summary>
    public static byte[]? LoadBytes(string path)
    {
        var file = Find(path);
        return file is null ? null : File.ReadAllBytes(file);
    }

    /// <summary>Loads a resource as an engine object through <see cref="AssetDecoders"/>; null when missing or of another type.</summary>
    /// <remarks>The same object is returned while it is alive and held somewhere.</remarks>
    public static T? Load<T>(string path) where T : Object
    {
        var file = Find(path);
        if (file is null) return null;
        lock (s_lock)
        {
            if (s_cache.TryGetValue(file, out var weak) && weak.TryGetTarget(out var cached) && Object.IsAlive(cached))
            {
                return cached as T;
            }
        }
        var loaded = AssetDecoders.Decode(Path.GetFileName(file), File.ReadAllBytes(file));
        lock (s_lock)
        {
            s_cache[file] = new WeakReference<Object>(loaded);
        }
        return loaded as T;
    }

    /// <summary>True when the path finds a resource file.</summary>
    public static bool Exists(string path) => Find(path) is not null;

    /// <summary>Forgets cached objects that were destroyed or that nothing holds any more.</summary>
    public static void UnloadUnusedAssets()
    {
        lock (s_lock)
        {
            foreach (var (file, weak) in s_cache.ToArray())
            {
                if (!weak.TryGetTarget(out var target) || !Object.IsAlive(target))
                {
                    s_cache.Remove(file);
                }
            }
        }
    }

    /// <summary>Points the resources at "Resources/" inside the content folder; the engine calls it at start-up.</summary>
    internal static void Configure(string contentFolder)
    {
        ArgumentNullException.ThrowIfNull(contentFolder);
        lock (s_lock)
        {
            s_root = Path.GetFullPath(Path.Combine(contentFolder, FolderName));
            s_cache.Clear();
        }
    }

    /// <summary>The full path of the file a resource path finds, or null.</summary>
    internal static string? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string root;
        lock (s_lock)
        {
            root = s_root ?? throw new InvalidOperationException(
                "Resources are not configured: the engine sets the content folder at start-up (Resources.Configure).");
        }
        var full = ResourcePath.Resolve(root, path);
        if (full is null) return null;
        if (File.Exists(full)) return full;
        foreach (var extension in Extensions)
        {
            if (File.Exists(full + extension)) return full + extension;
        }
        return null;
    }

    /// <summary>Forgets the content folder and the loaded resources, as a new process would start.</summary>
    internal static void ResetProcessState()
    {
        lock (s_lock)
        {
            s_root = null;
            s_cache.Clear();
        }
    }
}
