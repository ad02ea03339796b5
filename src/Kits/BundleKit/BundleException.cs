using EngineCore;

namespace BundleKit;

/// <summary>A bundle, a manifest or a record that cannot be used; the message names which one and why.</summary>
public sealed class BundleException(string message, Exception? innerException = null) : Exception(message, innerException)
{
    /// <summary>True when the cause is a damaged bundle file (<see cref="AssetBundleException.IsDamaged"/>), the
    /// bundle's own or a dependency's; a missing file, a refused address or name, or an unknown bundle is not.</summary>
    public bool IsDamaged => InnerException is AssetBundleException { IsDamaged: true } or BundleException { IsDamaged: true };
}
