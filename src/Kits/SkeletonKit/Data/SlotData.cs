namespace SkeletonKit;

/// <summary>A drawn part of a skeleton asset: a coloured shape or an image attached to a bone, in draw order.</summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone, SlotShape shape, float x, float y, float width, float height,
        float[] points, string? image, float r, float g, float b, float a)
    {
        Index = index;
        Name = name;
        Bone = bone;
        Shape = shape;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Points = points;
        Image = image;
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>The slot's place in draw order: lower indices are drawn first, so later slots cover them.</summary>
    public int Index { get; }

    /// <summary>The slot's unique name.</summary>
    public string Name { get; }

    /// <summary>The bone the slot moves with.</summary>
    public BoneData Bone { get; }

    /// <summary>What the slot shows.</summary>
    public SlotShape Shape { get; }

    /// <summary>Rectangle corner, ellipse centre or image corner in the bone's space.</summary>
    public float X { get; }

    /// <summary>Rectangle corner, ellipse centre or image corner in the bone's space.</summary>
    public float Y { get; }

    /// <summary>Width of the rectangle, ellipse or image.</summary>
    public float Width { get; }

    /// <summary>Height of the rectangle, ellipse or image.</summary>
    public float Height { get; }

    /// <summary>The polygon's corners as x, y pairs in the bone's space; empty for other shapes.</summary>
    public IReadOnlyList<float> Points { get; }

    /// <summary>The image's resource path, for <see cref="SlotShape.Image"/>.</summary>
    public string? Image { get; }

    /// <summary>Colour (or image tint), red from 0 to 1.</summary>
    public float R { get; }

    /// <summary>Colour (or image tint), green from 0 to 1.</summary>
    public float G { get; }

    /// <summary>Colour (or image tint), blue from 0 to 1.</summary>
    public float B { get; }

    /// <summary>Colour (or image tint), opacity from 0 to 1.</summary>
    public float A { get; }
}
