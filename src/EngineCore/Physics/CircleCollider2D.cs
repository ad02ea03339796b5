namespace EngineCore;

/// <summary>A 2D circle collider.</summary>
public sealed class CircleCollider2D : Collider2D
{
    /// <summary>The radius in the object's units, scaled by the larger of its x and y scales.</summary>
    public float Radius = 0.5f;

    internal override Shape2D WorldShape()
    {
        var s = TransformMath.WorldScale(Transform);
        return Shape2D.Circle(WorldCenter(s), MathF.Abs(Radius) * MathF.Max(s.X, s.Y));
    }
}
