using System.Collections;
using BundleKit;
using EngineCore;

namespace Orvex.Framework;

/// <summary>Builds an environment component's bundle environment (its fields <c>pathInfoParser</c>, <c>builder</c>,
/// <c>manager</c> and <c>resources</c>) and loads the Lua code bundle through it; holds the loaded code bundle.</summary>
/// <remarks>Main thread. The code bundle is process-wide: the restart's fourth step disposes it.</remarks>
internal sealed class BundleEnvironment(LuaHeadStart headStart)
{
    private IBundle? _codeBundle;

    /// <summary>The loaded code bundle; null until <see cref="LoadCodeBundle"/> succeeds.</summary>
    internal IBundle? CodeBundle => _codeBundle;

    /// <summary>Builds a new bundle environment on <paramref name="environment"/> over its manifest in force, or takes
    /// the one the head start built over the same manifest, with its code bundle load.</summary>
    /// <exception cref="InvalidOperationException">Neither a remote nor a readable shipped manifest exists; the message
    /// says which manifest is missing and why.</exception>
    internal void Init(FrameworkEnvironment environment)
    {
        var prepared = headStart.TakePreparedBundles();
        var manifest = environment.Manifest;
        if (manifest is null)
        {
            prepared?.Discard();
            throw new InvalidOperationException(environment.WhyNoManifest());
        }
        if (prepared is not null && ReferenceEquals(prepared.Manifest, manifest))
        {
            (environment.pathInfoParser, environment.builder, environment.manager, environment.resources) =
                (prepared.Parser, prepared.Builder, prepared.Manager, prepared.Resources);
            headStart.OfferCodeLoad(prepared.Resources, prepared.CodeLoad);
            return;
        }
        prepared?.Discard();
        (environment.pathInfoParser, environment.builder, environment.manager, environment.resources) = BuildParts(manifest);
    }

    /// <summary>A bundle environment's parts over one manifest: path parser, loader builder (base: the read-only
    /// folder), bundle manager with a cache sized by the device's memory, and resource facade.</summary>
    internal static (IPathInfoParser Parser, ILoaderBuilder Builder, BundleManager Manager, IResources Resources) BuildParts(BundleManifest manifest)
    {
        var parser = new AutoMappingPathInfoParser(manifest);
        var builder = new FrameworkBundleLoaderBuilder(AbstractLoaderBuilder.ToBaseUri(BundleFolders.ReadOnlyDirectory));
        var manager = new BundleManager(manifest, builder, CacheCapacityFor(SystemMemorySize));
        return (parser, builder, manager, new BundleResources(parser, manager));
    }

    /// <summary>True when the manifest's bundle of that name is in the read-only folder, the storable folder or the
    /// install-time asset pack (tested in that order).</summary>
    /// <exception cref="InvalidOperationException">No manifest is in force, or it does not list the bundle.</exception>
    internal static bool IsBundleExists(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        var manifest = FrameworkEnvironment.Environment.Manifest ?? throw new InvalidOperationException(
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

    /// <summary>Step routine: loads the code bundle through the environment's <c>resources</c>, then calls
    /// <paramref name="onFinish"/>. A failed load goes to <paramref name="onFailure"/> when one is given, else it is
    /// logged (<see cref="LogLoadFailure"/>); either way <paramref name="onFinish"/> is not called.</summary>
    /// <exception cref="InvalidOperationException">The bundle environment has not been built.</exception>
    internal IEnumerator LoadCodeBundle(FrameworkEnvironment environment, Action? onFinish, Action<Exception>? onFailure = null)
    {
        FrameworkEnvironment.logger.Debug(FrameworkEnvironment.Dashes + " LoadCodeBundle " + FrameworkEnvironment.Dashes);
        var facade = environment.resources ?? throw new InvalidOperationException(
            "LoadCodeBundle: the bundle environment has not been built; call InitBundleEnvironment first.");
        var load = headStart.TakeCodeLoad(facade) ?? facade.LoadBundle(FrameworkEnvironment.LuaCodeBundleName);
        while (!load.IsDone) yield return null;
        if (load.Exception is { } error)
        {
            if (onFailure is null) LogLoadFailure(error);
            else onFailure(error);
            yield break;
        }
        _codeBundle = load.Result;
        onFinish?.Invoke();
    }

    /// <summary>Logs a failed load of the code bundle as the environment's error "Load Code Error:{0}".</summary>
    internal static void LogLoadFailure(Exception error) => FrameworkEnvironment.logger.ErrorFormat("Load Code Error:{0}", error.Message);

    /// <summary>True when this start's loader builder removed the code bundle's damaged download (at its load or when a
    /// module was read), so that a new start's content check asks for it again.</summary>
    internal static bool RemovedCodeBundle(FrameworkEnvironment environment) =>
        environment.builder is FrameworkBundleLoaderBuilder builder && builder.HasRemoved(FrameworkEnvironment.LuaCodeBundleName);

    /// <summary>Restarts the framework after the code bundle's damaged download was removed, with a warning saying so;
    /// the new start's content check offers the bundle again.</summary>
    internal static void RestartForRemovedCodeBundle(FrameworkEnvironment environment)
    {
        FrameworkEnvironment.logger.WarnFormat("The code bundle '{0}' was damaged and is removed: the framework restarts to download it again.",
            FrameworkEnvironment.LuaCodeBundleName);
        environment.Restart();
    }

    /// <summary>Step routine kept for the scripts: waits for the end of the current frame and ends.</summary>
    internal static IEnumerator CheckUpdate()
    {
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>The restart's fourth step, first part: disposes and forgets the code bundle.</summary>
    internal void DisposeCodeBundle()
    {
        if (_codeBundle is { } codeBundle)
        {
            codeBundle.Dispose();
            _codeBundle = null;
        }
    }

    /// <summary>Forgets the code bundle (undisposed: its engine went), as a new process would start.</summary>
    internal void Reset() => _codeBundle = null;
}
