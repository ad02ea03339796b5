namespace SkeletonKit;

/// <summary>What a slot shows.</summary>
public enum SlotShape
{
    /// <summary>A rectangle: X, Y its top-left corner in the bone's space, Width and Height its size.</summary>
    Rect,

    /// <summary>An ellipse: X, Y its centre in the bone's space, Width and Height its diameters.</summary>
    Ellipse,

    /// <summary>A filled polygon: Points as x, y pairs in the bone's space.</summary>
    Polygon,

    /// <summary>An image resource drawn over the rectangle X, Y, Width, Height in the bone's space, tinted by the colour.</summary>
    Image,
}
