using EngineCore;

namespace BundleKit;

/// <summary>The resources facade: loads assets, scenes and bundles by name, each returning a progress result.</summary>
public interface IResources
{
    /// <summary>Loads the asset of a path as an engine object of any type.</summary>
    IProgressResult<float, EngineCore.Object> LoadAssetAsync(string path);

    /// <summary>Loads the asset of a path, which must be of <paramref name="type"/>.</summary>
    IProgressResult<float, EngineCore.Object> LoadAssetAsync(string path, Type type);

    /// <summary>Loads the asset of a path as <typeparamref name="T"/>.</summary>
    IProgressResult<float, T> LoadAssetAsync<T>(string path) where T : EngineCore.Object;

    /// <summary>Loads the assets of several paths; the array keeps their order.</summary>
    IProgressResult<float, EngineCore.Object[]> LoadAssetsAsync(string[] paths);

    /// <summary>Loads the assets of several paths, each of which must be of <paramref name="type"/>.</summary>
    IProgressResult<float, EngineCore.Object[]> LoadAssetsAsync(string[] paths, Type type);

    /// <summary>Loads a scene from its bundle in the given mode.</summary>
    ISceneLoadingResult LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single);

    /// <summary>Loads one bundle; the caller holds the handle.</summary>
    IProgressResult<float, IBundle> LoadBundle(string bundleName, int priority = 0);

    /// <summary>Loads several bundles; the caller holds the handles.</summary>
    IProgressResult<float, IBundle[]> LoadBundles(string[] bundleNames, int priority = 0);
}
