using EngineCore;

namespace BundleKit;

/// <summary>Loads one bundle's archive from its address; the bundle manager makes one per load through its loader builder.</summary>
public abstract class BundleLoader
{
    /// <summary>Keeps the bundle's address, its record and the manager that asked for it.</summary>
    protected BundleLoader(Uri uri, BundleInfo bundleInfo, BundleManager manager)
    {
        Uri = uri ?? throw new ArgumentNullException(nameof(uri));
        BundleInfo = bundleInfo ?? throw new ArgumentNullException(nameof(bundleInfo));
        Manager = manager ?? throw new ArgumentNullException(nameof(manager));
    }

    /// <summary>The address of the bundle's file.</summary>
    public Uri Uri { get; }

    /// <summary>The bundle's manifest record.</summary>
    public BundleInfo BundleInfo { get; }

    /// <summary>The manager the loader works for.</summary>
    public BundleManager Manager { get; }

    /// <summary>Starts the load on the main thread; the result completes on the main thread in a later frame.</summary>
    public IProgressResult<float, AssetBundle> Load()
    {
        var result = new ProgressResult<float, AssetBundle>();
        BundleSource source;
        try
        {
            BundleFolders.CheckFilename(BundleInfo);
            source = BundleSource.Resolve(Uri, BundleInfo);
        }
        catch (BundleException ex)
        {
            BundlePump.Later(() => result.SetException(ex));
            return result;
        }
        Start(source, result);
        return result;
    }

    /// <summary>Reads the source and completes the result; subclasses decide how the bytes become an archive.</summary>
    private protected abstract void Start(BundleSource source, ProgressResult<float, AssetBundle> result);

    /// <summary>Main thread: makes the engine bundle with <paramref name="open"/>, or records why not.</summary>
    private protected void Finish(ProgressResult<float, AssetBundle> result, Exception? readError, Func<AssetBundle>? open)
    {
        if (readError is not null)
        {
            result.SetException(Wrap(readError));
            return;
        }
        try
        {
            var bundle = open!();
            result.UpdateProgress(1f);
            result.SetResult(bundle);
        }
        catch (Exception ex) when (ex is AssetBundleException or IOException)
        {
            result.SetException(Wrap(ex));
        }
    }

    private BundleException Wrap(Exception ex) => ex as BundleException ?? new BundleException(
        ex is FileNotFoundException or DirectoryNotFoundException
            ? $"Bundle '{BundleInfo.Name}': its file is missing at {Uri.OriginalString} ({ex.Message})."
            : $"Bundle '{BundleInfo.Name}' at {Uri.OriginalString}: {ex.Message}", ex);
}
