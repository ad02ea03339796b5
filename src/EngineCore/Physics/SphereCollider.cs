namespace EngineCore;

/// <summary>A 3D sphere collider.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>The radius in the object's units, scaled by the largest of its scales.</summary>
    public float Radius = 0.5f;

    internal override Shape3D WorldShape()
    {
        var s = TransformMath.WorldScale(Transform);
        return Shape3D.Sphere(WorldCenter(s), MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}
