namespace SkeletonKit;

/// <summary>A skeleton asset that breaks its format; the message names the asset and the bone, slot or animation.</summary>
public sealed class SkeletonDataException : FormatException
{
    /// <summary>Makes the failure for an asset.</summary>
    public SkeletonDataException(string sourceName, string problem, Exception? inner = null)
        : base($"{sourceName}: {problem}", inner)
    {
        SourceName = sourceName;
    }

    /// <summary>The asset that failed.</summary>
    public string SourceName { get; }
}
