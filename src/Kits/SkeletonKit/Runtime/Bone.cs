namespace SkeletonKit;

/// <summary>A bone of one skeleton: its current local pose and the world transform computed from it.</summary>
/// <remarks>The world transform maps the bone's space to the skeleton's: a point (x, y) lands on
/// (A·x + B·y + WorldX, C·x + D·y + WorldY). Coordinates as on screen: y down, rotation clockwise.</remarks>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    /// <summary>The bone's asset data.</summary>
    public BoneData Data { get; }

    /// <summary>The parent bone; null for a root.</summary>
    public Bone? Parent { get; }

    /// <summary>Local position in the parent's space.</summary>
    public float X { get; set; }

    /// <summary>Local position in the parent's space.</summary>
    public float Y { get; set; }

    /// <summary>Local rotation in degrees, clockwise.</summary>
    public float Rotation { get; set; }

    /// <summary>Local scale along the bone's x axis.</summary>
    public float ScaleX { get; set; }

    /// <summary>Local scale along the bone's y axis.</summary>
    public float ScaleY { get; set; }

    /// <summary>World transform, first row.</summary>
    public float A { get; private set; }

    /// <summary>World transform, first row.</summary>
    public float B { get; private set; }

    /// <summary>World transform, second row.</summary>
    public float C { get; private set; }

    /// <summary>World transform, second row.</summary>
    public float D { get; private set; }

    /// <summary>The bone's origin in the skeleton's space.</summary>
    public float WorldX { get; private set; }

    /// <summary>The bone's origin in the skeleton's space.</summary>
    public float WorldY { get; private set; }

    /// <summary>The bone's x axis direction in the skeleton's space, in degrees clockwise.</summary>
    public float WorldRotation => MathF.Atan2(C, A) * 180f / MathF.PI;

    /// <summary>The length of the bone's x axis in the skeleton's space.</summary>
    public float WorldScaleX => MathF.Sqrt(A * A + C * C);

    /// <summary>The length of the bone's y axis in the skeleton's space.</summary>
    public float WorldScaleY => MathF.Sqrt(B * B + D * D);

    /// <summary>Maps a point of the bone's space into the skeleton's space.</summary>
    public (float X, float Y) LocalToWorld(float x, float y) => (A * x + B * y + WorldX, C * x + D * y + WorldY);

    /// <summary>Returns the local pose to the asset's setup pose.</summary>
    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    /// <summary>Computes the world transform from the local pose and the parent's world transform (already up to date).</summary>
    internal void UpdateWorldTransform()
    {
        var radians = Rotation * MathF.PI / 180f;
        var cos = MathF.Cos(radians);
        var sin = MathF.Sin(radians);
        // Local matrix: rotate, then scale along the bone's own axes.
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        if (Parent is not { } p)
        {
            (A, B, C, D, WorldX, WorldY) = (la, lb, lc, ld, X, Y);
            return;
        }
        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
    }
}
