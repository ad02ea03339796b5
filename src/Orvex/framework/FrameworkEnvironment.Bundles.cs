using System.Collections;
using BundleKit;
using EngineCore;
using Orvex.Framework.LuaBridge;

namespace Orvex.Framework;

public partial class FrameworkEnvironment
{
    /// <summary>The name of the bundle that holds the game's Lua code.</summary>
    public const string LuaCodeBundleName = "lua_scripts";

    /// <summary>The loaded code bundle; null until <see cref="LoadCodeBundle"/> succeeds.</summary>
    internal static IBundle? luaCodeBundle;

    /// <summary>The bundle environment's path parser: which bundle holds an asset path.</summary>
    public IPathInfoParser? pathInfoParser;

    /// <summary>The bundle environment's loader builder.</summary>
    public ILoaderBuilder? builder;

    /// <summary>The bundle environment's bundle manager.</summary>
    public BundleManager? manager;

    /// <summary>The bundle environment's resource facade, through which the scripts load content.</summary>
    public IResources? resources;

    /// <summary>Builds a new bundle environment over the manifest in force: path parser, loader builder (base: the
    /// read-only folder), bundle manager with a cache sized by the device's memory, and resource facade.</summary>
    /// <remarks>An environment <see cref="PrepareLuaStart"/> built over the same manifest is taken instead, with
    /// its code bundle load.</remarks>
    /// <exception cref="InvalidOperationException">Neither a remote nor a shipped manifest exists.</exception>
    public static void InitBundleEnvironment()
    {
        var environment = Environment;
        var prepared = TakePreparedBundles();
        var manifest = environment.Manifest;
        if (manifest is null)
        {
            prepared?.Discard();
            throw new InvalidOperationException(
                $"InitBundleEnvironment: no manifest is in force (no version-check manifest, and no {BundleFolders.ReadOnlyManifestPath}).");
        }
        if (prepared is not null && ReferenceEquals(prepared.Manifest, manifest))
        {
            (environment.pathInfoParser, environment.builder, environment.manager, environment.resources) =
                (prepared.Parser, prepared.Builder, prepared.Manager, prepared.Resources);
            preparedCodeLoad = (prepared.Resources, prepared.CodeLoad);
            return;
        }
        prepared?.Discard();
        (environment.pathInfoParser, environment.builder, environment.manager, environment.resources) = BuildBundleParts(manifest);
    }

    // A bundle environment's parts over one manifest.
    private static (IPathInfoParser Parser, ILoaderBuilder Builder, BundleManager Manager, IResources Resources) BuildBundleParts(BundleManifest manifest)
    {
        var parser = new AutoMappingPathInfoParser(manifest);
        var builder = new FrameworkBundleLoaderBuilder(AbstractLoaderBuilder.ToBaseUri(BundleFolders.ReadOnlyDirectory));
        var manager = new BundleManager(manifest, builder, CacheCapacityFor(SystemMemorySize));
        return (parser, builder, manager, new BundleResources(parser, manager));
    }

    /// <summary>True when the manifest's bundle of that name is in the read-only folder, the storable folder or the
    /// install-time asset pack (tested in that order).</summary>
    /// <exception cref="InvalidOperationException">No manifest is in force, or it does not list the bundle.</exception>
    public static bool IsBundleExists(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        var manifest = Environment.Manifest ?? throw new InvalidOperationException(
            $"IsBundleExists(\"{bundleName}\"): no manifest is in force.");
        var record = manifest.GetBundleInfo(bundleName) ?? throw new InvalidOperationException(
            $"IsBundleExists: the manifest (version '{manifest.Version}') lists no bundle \"{bundleName}\".");
        return BundleFolders.ExistsInReadOnly(record)
            || BundleFolders.ExistsInStorable(record)
            || FrameworkBundleUtil.ExistsInPlayAssetPack(record);
    }

    /// <summary>The bundle manager's cache capacity for a device with this much memory, in megabytes.</summary>
    internal static int CacheCapacityFor(long systemMemoryMB) => systemMemoryMB switch
    {
        >= 8192 => 500,
        >= 4096 => 400,
        >= 2048 => 300,
        >= 1024 => 200,
        >= 1 => 100,
        _ => 0,
    };

    /// <summary>The device's memory in megabytes as the runtime sees it (a container's limit included); 0 when unknown.</summary>
    internal static long SystemMemorySize => Math.Max(0, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>Step routine: loads the code bundle through <see cref="resources"/>, then calls <paramref name="onFinish"/>;
    /// a failed load is logged and ends the routine without the call.</summary>
    /// <exception cref="InvalidOperationException">The bundle environment has not been built.</exception>
    public IEnumerator LoadCodeBundle(Action? onFinish = null)
    {
        logger.Debug(Dashes + " LoadCodeBundle " + Dashes);
        var facade = resources ?? throw new InvalidOperationException(
            "LoadCodeBundle: the bundle environment has not been built; call InitBundleEnvironment first.");
        var load = TakePreparedCodeLoad(facade) ?? facade.LoadBundle(LuaCodeBundleName);
        while (!load.IsDone) yield return null;
        if (load.Exception is { } error)
        {
            logger.ErrorFormat("Load Code Error:{0}", error.Message);
            yield break;
        }
        luaCodeBundle = load.Result;
        onFinish?.Invoke();
    }

    // Tests start each engine as a new process would: no code bundle, no Lua environment, no pack request, no decryptor.
    static partial void ResetBundleAndLuaState()
    {
        luaCodeBundle = null;
        LuaStartWarmUp.Reset();
        TakePreparedBundles()?.Discard();
        preparedCodeLoad = null;
        isLuaEnvironmentInitialized = false;
        LuaEnvironment.Dispose();
        FrameworkBundleUtil.Reset();
        LuaBundleLoaderBuilder.ResetDecryptor();
        LuaChunkSettings.Reset();
    }

    /// <summary>Step routine kept for the scripts: waits for the end of the current frame and ends without calling
    /// <paramref name="onFinish"/>.</summary>
    public IEnumerator CheckUpdate(Action? onFinish = null)
    {
        yield return WaitForEndOfFrame.Instance;
    }
}
