namespace SkeletonKit;

/// <summary>A bone of a skeleton asset: its parent and its setup pose relative to the parent.</summary>
/// <remarks>Coordinates as on screen: x to the right, y down, rotation in degrees clockwise.</remarks>
public sealed class BoneData
{
    internal BoneData(int index, string name, BoneData? parent, float x, float y, float rotation, float scaleX, float scaleY)
    {
        Index = index;
        Name = name;
        Parent = parent;
        X = x;
        Y = y;
        Rotation = rotation;
        ScaleX = scaleX;
        ScaleY = scaleY;
    }

    /// <summary>The bone's place in the asset's list; parents come before their children.</summary>
    public int Index { get; }

    /// <summary>The bone's unique name.</summary>
    public string Name { get; }

    /// <summary>The parent bone; null for a root.</summary>
    public BoneData? Parent { get; }

    /// <summary>Setup position in the parent's space.</summary>
    public float X { get; }

    /// <summary>Setup position in the parent's space.</summary>
    public float Y { get; }

    /// <summary>Setup rotation in degrees, clockwise.</summary>
    public float Rotation { get; }

    /// <summary>Setup scale along the bone's x axis.</summary>
    public float ScaleX { get; }

    /// <summary>Setup scale along the bone's y axis.</summary>
    public float ScaleY { get; }
}
