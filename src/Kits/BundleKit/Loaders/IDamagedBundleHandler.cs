using EngineCore;
using EngineCore.Scripting;

namespace BundleKit;

/// <summary>A loader builder that also decides what becomes of a bundle file found damaged: the bundle manager tells it
/// once per file, whether the load found the damage or a later read of the loaded bundle did.</summary>
/// <remarks>Plumbing between the manager and its builder, so scripts cannot reach it.</remarks>
[LuaNoBinding]
public interface IDamagedBundleHandler
{
    /// <summary>The bundle <paramref name="bundleInfo"/> read from <paramref name="uri"/> is damaged as
    /// <paramref name="damage"/> says. Called on the main thread before the failing load, or the failing main-thread
    /// read, reports its error.</summary>
    void OnBundleDamaged(BundleInfo bundleInfo, Uri uri, AssetBundleException damage);
}
