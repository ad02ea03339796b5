using System.Collections;
using AppKit;
using EngineCore;
using UiKit;

namespace Orvex.Framework;

/// <summary>The framework's UI loader: an address that begins "http://" or "https://" is shown from a memory cache
/// shared by all loaders, else from the file cache (<see cref="CachePath"/>), else from the web; every other address
/// takes the toolkit's own loading.</summary>
/// <remarks>Main thread only; the loads run as step routines on the environment component, and the images are decoded
/// on workers, refused before decoding when over the pixel budget (<c>orvex.remote_loader.max_image_pixels</c>). One request at a time per
/// address: a loader whose address is already being fetched waits for that fetch. A texture is evicted from the memory
/// cache only once no loader shows it. A loader disposed (or given another address) while its image loads gets no
/// completion, and the image is still cached.</remarks>
public class RemoteLoader : GLoader
{
    /// <summary>The prefix of plain web addresses.</summary>
    public const string URL_PREFIX_HTTP = "http://";

    /// <summary>The prefix of secure web addresses.</summary>
    public const string URL_PREFIX_HTTPS = "https://";

    /// <summary>How many images the memory cache holds before it evicts the ones unused for that many additions.</summary>
    public const int CacheSize = 151;

    /// <summary>Seconds a web request for an image may take.</summary>
    public const int RequestTimeout = 30;

    // Keyed by the address itself, so two addresses never share an entry.
    private static readonly Dictionary<string, ImageCache> imageCache = new(StringComparer.Ordinal);
    private static long cacheIndex;
    // The fetch running for each address; a second loader waits for it instead of sending its own request.
    private static readonly Dictionary<string, Fetch> inFlight = new(StringComparer.Ordinal);
    private static readonly ILog logger = LogManager.GetLogger("RemoteLoader");

    // The cache entry this loader shows and counts a reference to.
    private ImageCache? shown;

    /// <summary>The file cache's folder: the persistent data folder followed by "/ImageCache/"; made when missing.</summary>
    public static string CachePath => RemoteImageFiles.Folder;

    /// <summary>Starts <see cref="LoadImage"/> for a web address; any other address takes the toolkit's own load.</summary>
    protected override void LoadExternal()
    {
        if (Url.StartsWith(URL_PREFIX_HTTP, StringComparison.Ordinal) || Url.StartsWith(URL_PREFIX_HTTPS, StringComparison.Ordinal))
            FrameworkEnvironment.Environment.StartRoutine(LoadImage());
        else
            base.LoadExternal();
    }

    /// <summary>The step routine that loads this loader's address: from memory at once, else after the address's fetch.</summary>
    public IEnumerator LoadImage()
    {
        var address = Url;
        logger.DebugFormat("Load Image: {0}", address);
        if (TryShowCached(address, logHit: true)) yield break;
        if (!inFlight.TryGetValue(address, out var fetch) || fetch.Routine is { IsDone: true })
        {
            fetch = new Fetch();
            var routine = FrameworkEnvironment.Environment.StartRoutine(FetchImage(address, fetch));
            if (!routine.IsDone)
            {
                fetch.Routine = routine;
                inFlight[address] = fetch;
            }
        }
        if (fetch.Routine is { IsDone: false } running) yield return running;
        if (IsDisposed || Url != address) yield break;
        if (!TryShowCached(address, logHit: false)) OnExternalLoadFailed();
    }

    /// <summary>Lets go of the cached texture this loader showed; the cache decides when it goes.</summary>
    protected override void FreeExternal(UITexture texture)
    {
        if (shown is { } entry && ReferenceEquals(entry.texture, texture)) Release();
    }

    /// <summary>Trims the memory cache: with <see cref="CacheSize"/> entries or more, every entry that no loader
    /// shows and that was last used <see cref="CacheSize"/> or more additions ago is removed and its texture disposed.</summary>
    public static void checkCache()
    {
        if (imageCache.Count < CacheSize) return;
        foreach (var (address, entry) in imageCache.ToArray())
        {
            if (cacheIndex - entry.sort < CacheSize || entry.references > 0) continue;
            imageCache.Remove(address);
            entry.texture.Dispose();
        }
    }

    /// <summary>Forgets the memory cache and the running fetches (the tests' fresh process); the textures belong to the
    /// engine that made them.</summary>
    internal static void ResetProcessState()
    {
        imageCache.Clear();
        inFlight.Clear();
        cacheIndex = 0;
    }

    internal static int CachedCount => imageCache.Count;

    internal static bool IsCached(string address) => imageCache.ContainsKey(address);

    private bool TryShowCached(string address, bool logHit)
    {
        if (!imageCache.TryGetValue(address, out var entry)) return false;
        if (entry.texture.IsDisposed)
        {
            imageCache.Remove(address);
            return false;
        }
        entry.sort = cacheIndex;
        if (logHit) logger.DebugFormat("Load Image From Cache: {0}", address);
        if (IsDisposed) return true;
        Release();
        entry.references++;
        shown = entry;
        OnExternalLoadSuccess(entry.texture);
        return true;
    }

    private void Release()
    {
        if (shown is not { } entry) return;
        shown = null;
        entry.references--;
    }

    // One fetch per address: the cache file first (deleted and fetched again when it does not decode), else the web.
    // The bytes are decoded, and encoded for the cache file, on a worker; the routine waits for it over frames.
    private static IEnumerator FetchImage(string address, Fetch fetch)
    {
        try
        {
            var file = RemoteImageFiles.PathOf(address);
            var budget = RemoteImageDecoding.Budget;
            DecodedImage? image = null;
            if (File.Exists(file))
            {
                var local = new Uri(file).AbsoluteUri;
                logger.DebugFormat("Load Image From Local: {0},{1} -> {2}", address, local, file);
                using var request = WebRequest.Get(local);
                yield return request.SendWebRequest();
                var error = request.Error;
                if (request.Result == WebRequestResult.Success)
                {
                    var decoding = RemoteImageDecoding.Start(request.DownloadHandler?.Data ?? [], address, budget, encode: false);
                    yield return decoding;
                    (image, error) = (decoding.Result.Image, decoding.Result.Error);
                }
                if (image is null)
                {
                    logger.WarnFormat("Load Image From Local failed: {0}, {1}; the file is deleted and the image fetched again", file, error);
                    RemoteImageFiles.TryDelete(file);
                }
                else
                {
                    RemoteImageFiles.Touch(file);
                }
            }
            if (image is null)
            {
                logger.DebugFormat("Load Image From Remote: {0}", address);
                using var request = WebRequest.Get(address);
                request.Timeout = RequestTimeout;
                yield return request.SendWebRequest();
                if (request.Result != WebRequestResult.Success)
                {
                    logger.DebugFormat("Load Image Error: {0}, {1}", address, request.Error);
                }
                else
                {
                    var decoding = RemoteImageDecoding.Start(request.DownloadHandler?.Data ?? [], address, budget, encode: true);
                    yield return decoding;
                    var outcome = decoding.Result;
                    if (outcome.Image is null)
                    {
                        logger.DebugFormat("Load Image Failed: {0}", address);
                        logger.WarnFormat("Load Image: the answer of {0} is not shown: {1}", address, outcome.Error);
                    }
                    else
                    {
                        logger.DebugFormat("Load Image Success: {0}", address);
                        RemoteImageFiles.Write(file, outcome.Png!);
                        image = outcome.Image;
                    }
                }
            }
            if (image is not null) Add(address, image.ToTexture(Path.GetFileNameWithoutExtension(new Uri(address).AbsolutePath)));
        }
        finally
        {
            if (inFlight.TryGetValue(address, out var current) && ReferenceEquals(current, fetch)) inFlight.Remove(address);
        }
    }

    private static void Add(string address, Texture2D image)
    {
        if (imageCache.TryGetValue(address, out var existing) && !existing.texture.IsDisposed)
        {
            EngineCore.Object.Destroy(image);
            return;
        }
        cacheIndex++;
        imageCache[address] = new ImageCache { sort = cacheIndex, texture = new UITexture(image) };
        checkCache();
    }

    /// <summary>One memory-cache entry: when it was added or last used, and the texture the loaders share.</summary>
    public sealed class ImageCache
    {
        /// <summary>The cache's addition count when the entry was added or last used.</summary>
        public long sort;

        /// <summary>The texture every loader of the address shows; the cache owns it.</summary>
        public UITexture texture = null!;

        /// <summary>How many loaders show it now; the entry is never evicted while this is above 0.</summary>
        public int references;
    }

    private sealed class Fetch
    {
        public Routine? Routine;
    }
}
