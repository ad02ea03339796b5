namespace BundleKit;

/// <summary>Maps asset paths (and scene names) to the bundles that hold them.</summary>
public interface IPathInfoParser
{
    /// <summary>Where the asset of that path lives, or null when no bundle holds it.</summary>
    AssetPathInfo? Parse(string path);

    /// <summary>Where a scene lives, by its path, its path without ".scene.json", or its name; null when no bundle holds it.</summary>
    AssetPathInfo? ParseScene(string sceneName);
}
