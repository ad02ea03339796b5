using System.Collections;
using BundleKit;
using EngineCore;
using Orvex.Framework.LuaBridge;

namespace Orvex.Framework;

/// <summary>The Lua start's head start in the launcher's nearly idle progress fill: the Lua warm-up on a worker; the
/// bundle environment, built at the fill's start with the code bundle loading meanwhile, so the Lua start finds it
/// loaded instead of waiting frames for it; and a compacting collection in the idle end of a fill frame.</summary>
/// <remarks>Main thread. Nothing of it is visible before the Lua start takes it: a failed load is reported there, as
/// without the head start.</remarks>
internal sealed class LuaHeadStart
{
    private PreparedBundles? _preparedBundles;
    private (IResources Facade, IProgressResult<float, IBundle> Load)? _preparedCodeLoad;

    /// <summary>A bundle environment built ahead over one manifest, with its code bundle load under way.</summary>
    internal sealed record PreparedBundles(BundleManifest Manifest, IPathInfoParser Parser, ILoaderBuilder Builder,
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

    /// <summary>At the start of the progress fill: starts the warm-up and builds the bundle environment over the
    /// manifest in force with the code bundle's load under way. Anything that goes wrong here is left for the Lua start
    /// to meet as before.</summary>
    internal void Prepare()
    {
        LuaStartWarmUp.Start();
        FrameworkEnvironment.Environment.StartRoutine(CollectDuringFill());
        try
        {
            if (FrameworkEnvironment.Environment.Manifest is not { } manifest) return;
            var (parser, builder, manager, resources) = BundleEnvironment.BuildParts(manifest);
            var prepared = new PreparedBundles(manifest, parser, builder, manager, resources, resources.LoadBundle(FrameworkEnvironment.LuaCodeBundleName));
            Interlocked.Exchange(ref _preparedBundles, prepared)?.Discard();
        }
        catch (Exception ex)
        {
            FrameworkEnvironment.logger.Debug("The bundle environment was not prepared: " + ex.Message);
        }
    }

    /// <summary>The prepared bundle environment, once.</summary>
    internal PreparedBundles? TakePreparedBundles() => Interlocked.Exchange(ref _preparedBundles, null);

    /// <summary>Keeps the load started with a taken environment for the next <see cref="TakeCodeLoad"/>.</summary>
    internal void OfferCodeLoad(IResources facade, IProgressResult<float, IBundle> load) => _preparedCodeLoad = (facade, load);

    /// <summary>The code bundle load started with the environment, once, and only for the facade it was started on.</summary>
    internal IProgressResult<float, IBundle>? TakeCodeLoad(IResources facade)
    {
        if (_preparedCodeLoad is not { } prepared) return null;
        _preparedCodeLoad = null;
        return ReferenceEquals(prepared.Facade, facade) ? prepared.Load : null;
    }

    /// <summary>Drops what was prepared, as a new process would start; the warm-up's own entry, just before, has waited for it.</summary>
    internal void Reset()
    {
        TakePreparedBundles()?.Discard();
        _preparedCodeLoad = null;
    }

    // The start's own compacting collection (LuaStartStep.ReleaseStartMemory) takes about half as long on a heap
    // compacted shortly before; after a fill frame's drawing the frame only sleeps out its time, so a collection there,
    // once the warm-up's garbage is made, costs the fill nothing. Skipped once the Lua start has begun.
    private IEnumerator CollectDuringFill()
    {
        while (LuaStartWarmUp.IsRunning) yield return null;
        yield return WaitForEndOfFrame.Instance;
        if (FrameworkEnvironment.isLuaEnvironmentInitialized || Volatile.Read(ref _preparedBundles) is null) yield break;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
