using System.Diagnostics;
using AppKit;
using EngineCore;
using LuaKit;

namespace Orvex.Framework.LuaBridge.Loaders;

/// <summary>The Lua module loader over the code bundle: module a.b is the text asset prefix + "a/b" + suffix; tagged
/// chunks are decoded before Lua sees them.</summary>
/// <remarks>Main thread, except <see cref="Dispose(bool)"/>, which may run on the finaliser's thread and touches the
/// bundle only through an action posted to the main thread. Text assets found are kept by module name (hits only);
/// decoded bytes are not kept.</remarks>
public class AssetBundleDecodableLoader : PathLoaderBase, ILuaModuleFiles
{
    /// <summary>The suffix of a module's asset name unless another is given.</summary>
    public const string DefaultSuffix = ".lua.txt";

    private static readonly ILog logger = LogManager.GetLogger("AssetBundleDecodableLoader");

    // Statistics for PrintLog: modules served, and time spent finding assets and decoding them, in microseconds.
    private static long loadTime;
    private static long decryptTime;
    private static int loadCounter;

    /// <summary>Zeroes the statistics, as a new process would start; tests use it between engines.</summary>
    internal static void ResetProcessState()
    {
        loadTime = 0;
        decryptTime = 0;
        loadCounter = 0;
    }

    private AssetBundle? bundle;
    private readonly Dictionary<string, TextAsset> assets;
    private bool disposedValue;

    /// <summary>A loader over <paramref name="bundle"/> with an empty prefix, so names begin with "/".</summary>
    public AssetBundleDecodableLoader(AssetBundle bundle) : this(bundle, string.Empty)
    {
    }

    /// <summary>A loader over <paramref name="bundle"/> whose asset names start with <paramref name="prefix"/> and end with ".lua.txt".</summary>
    public AssetBundleDecodableLoader(AssetBundle bundle, string prefix) : this(bundle, prefix, DefaultSuffix)
    {
    }

    /// <summary>A loader over <paramref name="bundle"/> with the given prefix and suffix.</summary>
    public AssetBundleDecodableLoader(AssetBundle bundle, string prefix, string suffix) : base(prefix, suffix)
    {
        assets = new Dictionary<string, TextAsset>(StringComparer.Ordinal);
        this.bundle = bundle;
    }

    /// <summary>The chunk of module <paramref name="name"/> (left unchanged), or null when the bundle has no such
    /// module, is gone, or the chunk decodes to nothing.</summary>
    public override byte[]? Load(ref string name)
    {
        var source = bundle;
        if (!EngineCore.Object.IsAlive(source)) return null;
        var started = Stopwatch.GetTimestamp();
        if (!assets.TryGetValue(name, out var text))
        {
            text = source!.LoadAsset<TextAsset>(GetFullname(name));
            // Misses are not kept: a later Load asks the bundle again.
            if (text is not null) assets[name] = text;
        }
        if (!EngineCore.Object.IsAlive(text)) return null;
        var found = Stopwatch.GetTimestamp();
        var bytes = LuaChunkDecoder.Decode(text!.Bytes);
        var decoded = Stopwatch.GetTimestamp();
        loadCounter++;
        loadTime += Micros(found - started);
        decryptTime += Micros(decoded - found);
        return bytes;
    }

    /// <summary>The folder of the content sources the bundle was packed from (the part of a script's path that stands for
    /// the prefix), or null; with it a module's chunk is named by its file there (folder/a/b.lua.txt), so a traceback
    /// points at the file an editor opens.</summary>
    internal string? ContentFolder { get; init; }

    IReadOnlyList<string> ILuaModuleFiles.FilesOf(string moduleName) => [GetFullname(moduleName)];

    string? ILuaModuleFiles.ChunkNameOf(string moduleName) =>
        ContentFolder is null ? null : ContentFolder.TrimEnd('/') + GetFullname(moduleName)[(prefix.Length - 1)..];

    /// <summary>How many modules' text assets are kept.</summary>
    internal int CachedModuleCount => assets.Count;

    /// <summary>Writes the load statistics on the debug log.</summary>
    public static void PrintLog() =>
        logger.DebugFormat("counter: {0}, load time: {1}, decrypt time: {2}", loadCounter, loadTime, decryptTime);

    /// <summary>Once: posts the bundle's unload (objects loaded from it stay) to the main thread, then empties the cache.</summary>
    protected override void Dispose(bool disposing)
    {
        if (disposedValue) return;
        if (bundle is not null)
        {
            // The main thread tests the bundle again: it may have been unloaded by then.
            Executors.Post(() =>
            {
                if (EngineCore.Object.IsAlive(bundle)) bundle!.Unload(false);
                bundle = null;
            });
        }
        assets.Clear();
        disposedValue = true;
    }

    private static long Micros(long timestampTicks) => timestampTicks * 1_000_000 / Stopwatch.Frequency;
}
