namespace UiKit;

/// <summary>How a loader fits its content into its box.</summary>
public enum LoaderFillType
{
    /// <summary>The content keeps its own size, placed by the alignment.</summary>
    None,

    /// <summary>The content is scaled to fit inside the box, keeping its shape.</summary>
    Scale,

    /// <summary>The content is stretched over the whole box.</summary>
    ScaleFree,

    /// <summary>The content is scaled to cover the whole box, keeping its shape (and cut off at the box's edges).</summary>
    ScaleNoBorder,
}
