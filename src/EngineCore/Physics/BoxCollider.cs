namespace EngineCore;

/// <summary>An axis-aligned 3D box collider.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Width, height and depth in the object's scaled units.</summary>
    public Vector3 Size = Vector3.One;

    internal override Shape3D WorldShape()
    {
        var s = TransformMath.WorldScale(Transform);
        return Shape3D.Box(WorldCenter(s), new Vector3(MathF.Abs(Size.X * s.X) / 2f, MathF.Abs(Size.Y * s.Y) / 2f, MathF.Abs(Size.Z * s.Z) / 2f));
    }
}
