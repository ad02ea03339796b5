using EngineCore;

namespace BundleKit;

/// <summary>Loads a plain (not enciphered) bundle file; a bundle inside a zip archive is read on a worker thread first.</summary>
public sealed class FileAsyncBundleLoader(Uri uri, BundleInfo bundleInfo, BundleManager manager) : BundleLoader(uri, bundleInfo, manager)
{
    private protected override void Start(BundleSource source, ProgressResult<float, AssetBundle> result)
    {
        if (source.LocalFile is { } file)
        {
            BundlePump.RunThen(
                () => File.Exists(file) ? file : throw new FileNotFoundException($"no file {file}"),
                (path, error) => Finish(result, error, () => AssetBundle.LoadFromFile(path!)));
            return;
        }
        BundlePump.RunThen(
            () =>
            {
                using var stream = source.Open();
                return ((MemoryStream)stream).ToArray();
            },
            (bytes, error) => Finish(result, error, () => AssetBundle.LoadFromMemory(bytes!, source.Label)));
    }
}
