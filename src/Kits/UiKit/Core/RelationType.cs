namespace UiKit;

/// <summary>How a child follows its parent when the parent is resized.</summary>
public enum RelationType
{
    /// <summary>Keeps its distance to the parent's left edge (what every object does anyway).</summary>
    Left,

    /// <summary>Keeps its distance to the parent's right edge: moves with it.</summary>
    Right,

    /// <summary>Keeps its distance to the parent's top edge (what every object does anyway).</summary>
    Top,

    /// <summary>Keeps its distance to the parent's bottom edge: moves with it.</summary>
    Bottom,

    /// <summary>Stays centred horizontally (its offset from the centre kept).</summary>
    CenterX,

    /// <summary>Stays centred vertically (its offset from the centre kept).</summary>
    CenterY,

    /// <summary>Stays centred on both axes.</summary>
    Center,

    /// <summary>Grows and shrinks in width with the parent, keeping its left and right margins.</summary>
    Width,

    /// <summary>Grows and shrinks in height with the parent, keeping its top and bottom margins.</summary>
    Height,

    /// <summary>Keeps its margins to all four edges: a full-screen child stays full-screen.</summary>
    Full,
}
