namespace EngineCore;

/// <summary>A bundle archive that cannot be used: unreadable, damaged, inconsistent, or already loaded.</summary>
public sealed class AssetBundleException : Exception
{
    /// <summary>Makes the error for the bundle read from <paramref name="bundleSource"/> (its file, or a label).</summary>
    public AssetBundleException(string bundleSource, string problem, Exception? innerException = null)
        : base($"Asset bundle {bundleSource}: {problem}", innerException)
    {
        BundleSource = bundleSource;
        Problem = problem;
    }

    /// <summary>The bundle's file, or the label its loader gave for a stream or memory.</summary>
    public string BundleSource { get; }

    /// <summary>What is wrong, without the bundle's name.</summary>
    public string Problem { get; }
}
