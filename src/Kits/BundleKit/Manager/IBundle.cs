using EngineCore;

namespace BundleKit;

/// <summary>A handle on a loaded bundle; disposing it tells the manager this user is done, so the bundle may go to its cache.</summary>
public interface IBundle : IDisposable
{
    /// <summary>The bundle's name.</summary>
    string Name { get; }

    /// <summary>The bundle's manifest record.</summary>
    BundleInfo BundleInfo { get; }

    /// <summary>The engine's bundle; throws after the handle was disposed.</summary>
    AssetBundle AssetBundle { get; }
}
