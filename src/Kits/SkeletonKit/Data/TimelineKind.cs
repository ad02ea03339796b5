namespace SkeletonKit;

/// <summary>Which part of a bone's pose a timeline animates.</summary>
public enum TimelineKind
{
    /// <summary>Degrees added to the setup rotation.</summary>
    Rotate,

    /// <summary>Offsets added to the setup position.</summary>
    Translate,

    /// <summary>Factors multiplying the setup scale.</summary>
    Scale,
}
