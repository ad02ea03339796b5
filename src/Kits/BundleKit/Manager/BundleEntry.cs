using EngineCore;

namespace BundleKit;

/// <summary>The manager's state for one bundle: its archive once loaded, who holds it, and the bundles it holds.</summary>
internal sealed class BundleEntry(BundleInfo info)
{
    public BundleInfo Info { get; } = info;

    public AssetBundle? Bundle { get; set; }

    /// <summary>Handles and dependent bundles that hold this one; at 0 it sits in the cache.</summary>
    public int References { get; set; }

    public List<BundleEntry> Dependencies { get; } = [];

    /// <summary>Set while loading; every load of this bundle meanwhile shares it.</summary>
    public ProgressResult<float, BundleEntry>? Loading { get; set; }

    public bool IsAlive => Bundle is not null && EngineCore.Object.IsAlive(Bundle);
}
