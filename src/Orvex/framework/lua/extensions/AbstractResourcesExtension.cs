using AppKit;
using BundleKit;
using EngineCore;
using LuaKit;
using Orvex.Framework.LuaBridge;

namespace Orvex.Quz305.Extensions;

/// <summary>Loads of bundles, assets and scenes for scripts: progress, result and failure reach plain Lua functions,
/// each optional, on the main thread in later frames.</summary>
/// <remarks>The Lua functions are declared without a nullable mark, which the bindings' overload test needs; each
/// may still be nil. Bundles handed to <c>onFinish</c> stay loaded until the script disposes them (or the bundle manager is
/// disposed, as the restart does). Each load calls <c>onError</c> at most once.</remarks>
public static class AbstractResourcesExtension
{
    private static readonly ILog logger = LogManager.GetLogger("AbstractResourcesExtension");

    /// <summary>Loads one bundle; <c>onFinish</c> receives the bundle.</summary>
    public static void LoadBundleAsyncForLua(this IResources resources, string name, int priority, LuaFunction onProgress, LuaFunction onFinish, LuaFunction onError)
    {
        ArgumentNullException.ThrowIfNull(resources);
        Watch(resources.LoadBundle(name, priority), onProgress, onFinish, onError, bundle => bundle);
    }

    /// <summary>Loads several bundles; <c>onFinish</c> receives a new list of them, in the facade's order.</summary>
    public static void LoadBundlesAsyncForLua(this IResources resources, string[] names, int priority, LuaFunction onProgress, LuaFunction onFinish, LuaFunction onError)
    {
        ArgumentNullException.ThrowIfNull(resources);
        Watch(resources.LoadBundles(names, priority), onProgress, onFinish, onError, bundles => new List<IBundle>(bundles ?? []));
    }

    /// <summary>Loads one asset of <paramref name="type"/>; <c>onFinish</c> receives the asset.</summary>
    public static void LoadAssetAsyncForLua(this IResources resources, string name, Type type, LuaFunction onProgress, LuaFunction onFinish, LuaFunction onError)
    {
        ArgumentNullException.ThrowIfNull(resources);
        Watch(resources.LoadAssetAsync(name, type), onProgress, onFinish, onError, asset => asset);
    }

    /// <summary>Loads one asset of any type; <c>onFinish</c> receives the asset.</summary>
    public static void LoadAssetAsyncForLua(this IResources resources, string name, LuaFunction onProgress, LuaFunction onFinish, LuaFunction onError)
    {
        ArgumentNullException.ThrowIfNull(resources);
        Watch(resources.LoadAssetAsync(name), onProgress, onFinish, onError, asset => asset);
    }

    /// <summary>Loads several assets of <paramref name="type"/>; <c>onFinish</c> receives an array of them.</summary>
    public static void LoadAssetsAsyncForLua(this IResources resources, string[] names, Type type, LuaFunction onProgress, LuaFunction onFinish, LuaFunction onError)
    {
        ArgumentNullException.ThrowIfNull(resources);
        Watch(resources.LoadAssetsAsync(names, type), onProgress, onFinish, onError, assets => assets);
    }

    /// <summary>Loads several assets of any type; <c>onFinish</c> receives an array of them.</summary>
    public static void LoadAssetsAsyncForLua(this IResources resources, string[] names, LuaFunction onProgress, LuaFunction onFinish, LuaFunction onError)
    {
        ArgumentNullException.ThrowIfNull(resources);
        Watch(resources.LoadAssetsAsync(names), onProgress, onFinish, onError, assets => assets);
    }

    /// <summary>Loads a scene in <paramref name="mode"/> (0 single, 1 additive); it activates once ready, and
    /// <c>onStateChanged(state, error)</c> hears each state (1 bundle loaded, 2 ready, 3 failed, 4 active), with the
    /// failure's message beside state 3 (nil beside the others). A failure is also logged, naming the scene.</summary>
    public static void LoadSceneAsyncForLua(this IResources resources, string sceneName, LoadSceneMode mode, LuaFunction onProgress, LuaFunction onStateChanged)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var owner = LuaEnvironment.IsCreated ? LuaEnvironment.LuaEnv : null;
        var result = resources.LoadSceneAsync(sceneName, mode);
        // Activation waits for the ready state, so the script hears of readiness after activation was allowed.
        result.AllowSceneActivation = false;
        if (onProgress is not null) result.OnProgressCallback(LuaCallbacks.Disarming<float>(onProgress, logger, "onProgress"));
        var stateChanged = onStateChanged is null ? null : LuaCallbacks.Disarming<int, string?>(onStateChanged, logger, "onStateChanged");
        result.OnStateChangedCallback(state =>
        {
            var error = state == SceneLoadingState.Failed ? result.Exception : null;
            // The game that asked for the scene is gone (the restart closed its Lua): the scene stays out of the next one,
            // and a load the restart cut short is no failure of the game's.
            if (owner is { IsDisposed: true })
            {
                if (error is not null) logger.Info($"Scene '{sceneName}': the load the closed game asked for ended: {error.Message}");
                return;
            }
            if (error is not null) logger.Error($"Scene '{sceneName}' failed to load: {error.Message}");
            if (state == SceneLoadingState.WaitingForActivation) result.AllowSceneActivation = true;
            stateChanged?.Invoke((int)state, error?.Message);
        });
    }

    /// <summary>Loads a scene in single mode.</summary>
    public static void LoadSceneAsyncForLua(this IResources resources, string sceneName, LuaFunction onProgress, LuaFunction onStateChanged) =>
        resources.LoadSceneAsyncForLua(sceneName, LoadSceneMode.Single, onProgress, onStateChanged);

    private static void Watch<TResult>(IProgressResult<float, TResult> result, LuaFunction onProgress, LuaFunction onFinish, LuaFunction onError, Func<TResult?, object?> shape)
    {
        if (onProgress is not null) result.OnProgressCallback(LuaCallbacks.Disarming<float>(onProgress, logger, "onProgress"));
        result.OnCallback(done =>
        {
            var errorCalled = false;
            try
            {
                if (done.Exception is { } error)
                {
                    errorCalled = true;
                    LuaCallbacks.Invoke(onError, error.Message);
                }
                else
                {
                    LuaCallbacks.Invoke(onFinish, shape(done.Result));
                }
            }
            catch (Exception ex)
            {
                // One onError per load: a raising onError is logged, not called again.
                if (errorCalled || !LuaCallbacks.IsLive(onError))
                {
                    logger.Error($"A script's load callback failed: {ex.Message}", ex);
                    return;
                }
                try
                {
                    onError!.Invoke("Load failure.Error:" + ex);
                }
                catch (Exception errorEx)
                {
                    // Logged here too: a load that was already done calls back inside the script's own call.
                    logger.Error($"A script's load callback failed: {errorEx.Message}", errorEx);
                }
            }
        });
    }
}
