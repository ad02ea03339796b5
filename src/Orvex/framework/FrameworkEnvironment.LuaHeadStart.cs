using System.Collections;
using BundleKit;
using EngineCore;
using Orvex.Framework.LuaBridge;

namespace Orvex.Framework;

// The launcher's progress fill is nearly idle frames, and the Lua start gets a head start in them: the Lua warm-up on a
// worker; the bundle environment, built at the fill's start with the code bundle loading meanwhile, so the Lua start
// finds it loaded instead of waiting frames for it (nothing of it is visible before the Lua start takes it: a failed
// load is reported there, as without the head start); and a compacting collection in the idle end of a fill frame.
public partial class FrameworkEnvironment
{
    private sealed record PreparedBundles(BundleManifest Manifest, IPathInfoParser Parser, ILoaderBuilder Builder,
        BundleManager Manager, IResources Resources, IProgressResult<float, IBundle> CodeLoad)
    {
        // Built over a manifest no longer in force: once its load has settled, the handle it loaded and the manager go
        // (the manager unloads the bundle; disposed earlier, it would miss a load still under way).
        public void Discard() => CodeLoad.OnCallback(done =>
        {
            done.Result?.Dispose();
            Manager.Dispose();
        });
    }

    private static PreparedBundles? preparedBundles;
    private static (IResources Facade, IProgressResult<float, IBundle> Load)? preparedCodeLoad;

    /// <summary>At the start of the launcher's progress fill: starts the Lua warm-up and builds the bundle environment
    /// over the manifest in force with the code bundle's load under way, for <see cref="InitBundleEnvironment"/> to
    /// take. Anything that goes wrong here is left for the Lua start to meet as before.</summary>
    internal static void PrepareLuaStart()
    {
        LuaStartWarmUp.Start();
        Environment.StartRoutine(CollectDuringFill());
        try
        {
            if (Environment.Manifest is not { } manifest) return;
            var (parser, builder, manager, resources) = BuildBundleParts(manifest);
            var prepared = new PreparedBundles(manifest, parser, builder, manager, resources, resources.LoadBundle(LuaCodeBundleName));
            Interlocked.Exchange(ref preparedBundles, prepared)?.Discard();
        }
        catch (Exception ex)
        {
            logger.Debug("The bundle environment was not prepared: " + ex.Message);
        }
    }

    // The start's own compacting collection (FrameworkLauncher.ReleaseStartMemory) takes about half as long on a heap
    // compacted shortly before; after a fill frame's drawing the frame only sleeps out its time, so a collection there,
    // once the warm-up's garbage is made, costs the fill nothing. Skipped once the Lua start has begun.
    private static IEnumerator CollectDuringFill()
    {
        while (LuaStartWarmUp.IsRunning) yield return null;
        yield return WaitForEndOfFrame.Instance;
        if (isLuaEnvironmentInitialized || preparedBundles is null) yield break;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private static PreparedBundles? TakePreparedBundles() => Interlocked.Exchange(ref preparedBundles, null);

    // The code bundle load started with the environment, once, and only for the facade it was started on.
    private static IProgressResult<float, IBundle>? TakePreparedCodeLoad(IResources facade)
    {
        if (preparedCodeLoad is not { } prepared) return null;
        preparedCodeLoad = null;
        return ReferenceEquals(prepared.Facade, facade) ? prepared.Load : null;
    }
}
