using EngineCore;

namespace BundleKit;

/// <summary>One user's reference on a loaded bundle.</summary>
internal sealed class BundleHandle(BundleManager manager, BundleEntry entry) : IBundle
{
    private bool _disposed;

    public string Name => entry.Info.Name;

    public BundleInfo BundleInfo => entry.Info;

    public AssetBundle AssetBundle => _disposed
        ? throw new ObjectDisposedException($"bundle '{Name}'", "This handle on the bundle was disposed; load the bundle again.")
        : entry.Bundle!;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        manager.Release(entry);
    }

    public override string ToString() => $"bundle '{Name}'";
}
