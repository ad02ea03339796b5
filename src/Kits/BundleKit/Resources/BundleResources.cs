using EngineCore;

namespace BundleKit;

/// <summary>The resources facade over a path parser and a bundle manager: finds each asset's or scene's bundle, loads it,
/// then the asset or the scene.</summary>
/// <remarks>Main thread only; results complete in later frames. Asset loads let go of their bundle handle when done,
/// so the bundle moves to the manager's cache; objects already loaded stay alive when a bundle is unloaded.</remarks>
public sealed class BundleResources : IResources
{
    private readonly IPathInfoParser _parser;
    private readonly BundleManager _manager;

    /// <summary>Works over <paramref name="parser"/> and <paramref name="manager"/>.</summary>
    public BundleResources(IPathInfoParser parser, BundleManager manager)
    {
        _parser = parser ?? throw new ArgumentNullException(nameof(parser));
        _manager = manager ?? throw new ArgumentNullException(nameof(manager));
    }

    public IProgressResult<float, EngineCore.Object> LoadAssetAsync(string path) => LoadAssetAsync(path, typeof(EngineCore.Object));

    public IProgressResult<float, EngineCore.Object> LoadAssetAsync(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        var result = new ProgressResult<float, EngineCore.Object>();
        LoadHolder(result, _parser.Parse(path), $"Asset '{path}'", (where, holder) =>
        {
            using var bundle = holder;
            try
            {
                var asset = bundle.AssetBundle.LoadAsset(where.AssetName)
                    ?? throw new BundleException($"Asset '{path}': bundle '{bundle.Name}' does not hold it as a loadable asset.");
                if (!type.IsInstanceOfType(asset))
                {
                    throw new BundleException($"Asset '{path}' in bundle '{bundle.Name}' is a {asset.GetType().Name}, not a {type.Name}.");
                }
                result.UpdateProgress(1f);
                result.SetResult(asset);
            }
            catch (Exception ex) when (ex is BundleException or AssetBundleException or InvalidOperationException)
            {
                result.SetException(ex);
            }
        });
        return result;
    }

    public IProgressResult<float, T> LoadAssetAsync<T>(string path) where T : EngineCore.Object
    {
        var result = new ProgressResult<float, T>();
        var load = LoadAssetAsync(path, typeof(T));
        load.OnProgressCallback(result.UpdateProgress);
        load.OnCallback(done =>
        {
            if (done.Exception is { } error) result.SetException(error);
            else result.SetResult((T)done.Result!);
        });
        return result;
    }

    public IProgressResult<float, EngineCore.Object[]> LoadAssetsAsync(string[] paths) => LoadAssetsAsync(paths, typeof(EngineCore.Object));

    public IProgressResult<float, EngineCore.Object[]> LoadAssetsAsync(string[] paths, Type type)
    {
        ArgumentNullException.ThrowIfNull(paths);
        return ProgressResults.All(paths.Select(p => LoadAssetAsync(p, type)).ToArray());
    }

    public ISceneLoadingResult LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        var result = new SceneLoadingResult();
        var inCall = true;
        LoadHolder(result, _parser.ParseScene(sceneName), $"Scene '{sceneName}'", (where, bundle) =>
        {
            // A bundle already loaded is handed over inside this call; its states wait for the next pump, so the
            // caller hears them and may hold the activation back first.
            if (inCall) BundlePump.Later(() => BundleLoaded(result, bundle, where.AssetName, mode));
            else BundleLoaded(result, bundle, where.AssetName, mode);
        });
        inCall = false;
        return result;
    }

    private static void BundleLoaded(SceneLoadingResult result, IBundle bundle, string scenePath, LoadSceneMode mode)
    {
        result.ChangeState(SceneLoadingState.BundleLoaded);
        void Activate() => ActivateScene(result, bundle, scenePath, mode);
        if (result.AllowSceneActivation)
        {
            Activate();
            return;
        }
        result.Activate = Activate;
        result.UpdateProgress(0.9f);
        result.ChangeState(SceneLoadingState.WaitingForActivation);
    }

    public IProgressResult<float, IBundle> LoadBundle(string bundleName, int priority = 0) => _manager.LoadBundle(bundleName, priority);

    public IProgressResult<float, IBundle[]> LoadBundles(string[] bundleNames, int priority = 0) => _manager.LoadBundles(bundleNames, priority);

    /// <summary>Loads the bundle that <paramref name="where"/> names, its progress filling the first 90 % of
    /// <paramref name="result"/>, then hands it to <paramref name="loaded"/>; fails the result when no bundle lists
    /// <paramref name="what"/> or the bundle fails to load.</summary>
    private void LoadHolder<T>(ProgressResult<float, T> result, AssetPathInfo? where, string what, Action<AssetPathInfo, IBundle> loaded)
    {
        if (where is null)
        {
            BundlePump.Later(() => result.SetException(new BundleException($"{what}: no bundle of the manifest (version '{_manager.Manifest.Version}') lists it.")));
            return;
        }
        var load = _manager.LoadBundle(where.BundleName);
        load.OnProgressCallback(p => result.UpdateProgress(p * 0.9f));
        load.OnCallback(done =>
        {
            if (done.Exception is { } error)
            {
                result.SetException(error);
                return;
            }
            loaded(where, done.Result!);
        });
    }

    private static void ActivateScene(SceneLoadingResult result, IBundle bundle, string scenePath, LoadSceneMode mode)
    {
        AsyncOperation operation;
        try
        {
            operation = SceneManager.LoadSceneAsync(scenePath, mode);
        }
        catch (Exception ex) when (ex is ArgumentException or AssetBundleException)
        {
            // A scene the bundle cannot read (damaged) fails its load like a missing one.
            bundle.Dispose();
            result.SetException(new BundleException($"Scene '{scenePath}' of bundle '{bundle.Name}': {ex.Message}", ex));
            return;
        }
        operation.Completed += op =>
        {
            bundle.Dispose();
            if (op.Error is { } error)
            {
                result.SetException(new BundleException($"Scene '{scenePath}' of bundle '{bundle.Name}' failed to load: {error}"));
                return;
            }
            Scene? scene = null;
            for (var i = SceneManager.SceneCount - 1; i >= 0 && scene is null; i--)
            {
                var candidate = SceneManager.GetSceneAt(i);
                if (string.Equals(candidate.Path, scenePath, StringComparison.OrdinalIgnoreCase)) scene = candidate;
            }
            result.UpdateProgress(1f);
            result.SetResult(scene!);
        };
    }
}
