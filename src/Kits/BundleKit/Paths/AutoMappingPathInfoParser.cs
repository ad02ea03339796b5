namespace BundleKit;

/// <summary>The automatic path parser: every asset a manifest record lists maps to that record's bundle.</summary>
/// <remarks>Paths compare ignoring case, as bundles store names; where two records list one path, the first wins.</remarks>
public sealed class AutoMappingPathInfoParser : IPathInfoParser
{
    private const string SceneSuffix = ".scene.json";

    private readonly Dictionary<string, AssetPathInfo> _assets = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, AssetPathInfo> _scenes = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Builds the map from the manifest's records, in order.</summary>
    public AutoMappingPathInfoParser(BundleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        foreach (var info in manifest.BundleInfos)
        {
            foreach (var asset in info.Assets ?? [])
            {
                if (string.IsNullOrEmpty(asset)) continue;
                var where = new AssetPathInfo(info.Name, asset);
                _assets.TryAdd(asset, where);
                if (!asset.EndsWith(SceneSuffix, StringComparison.OrdinalIgnoreCase)) continue;
                _scenes.TryAdd(asset, where);
                _scenes.TryAdd(asset[..^SceneSuffix.Length], where);
                _scenes.TryAdd(Path.GetFileName(asset)[..^SceneSuffix.Length], where);
            }
        }
    }

    public AssetPathInfo? Parse(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return _assets.GetValueOrDefault(path.Replace('\\', '/'));
    }

    public AssetPathInfo? ParseScene(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        return _scenes.GetValueOrDefault(sceneName.Replace('\\', '/'));
    }
}
