namespace EngineCore;

/// <summary>A bundle archive that cannot be used: unreadable, damaged, inconsistent, or already loaded.</summary>
public sealed class AssetBundleException : Exception
{
    /// <summary>Makes the error for the bundle read from <paramref name="bundleSource"/> (its file, or a label).</summary>
    public AssetBundleException(string bundleSource, string problem, Exception? innerException = null)
        : this(bundleSource, problem, false, innerException)
    {
    }

    private AssetBundleException(string bundleSource, string problem, bool damaged, Exception? innerException)
        : base($"Asset bundle {bundleSource}: {problem}", innerException)
    {
        BundleSource = bundleSource;
        Problem = problem;
        IsDamaged = damaged;
    }

    /// <summary>The error for bytes that are not the bundle they claim to be (not an archive, a broken index, an entry
    /// failing its checksum): a fresh copy of the file would load.</summary>
    internal static AssetBundleException Damaged(string bundleSource, string problem, Exception? innerException = null) =>
        new(bundleSource, problem, true, innerException);

    /// <summary>The bundle's file, or the label its loader gave for a stream or memory.</summary>
    public string BundleSource { get; }

    /// <summary>What is wrong, without the bundle's name.</summary>
    public string Problem { get; }

    /// <summary>True when the bundle's bytes are damaged (the archive, its index or an entry's checksum); false when the
    /// file cannot be opened, its format is not this engine's, its name is already loaded, or an intact asset cannot be
    /// decoded.</summary>
    public bool IsDamaged { get; }
}
