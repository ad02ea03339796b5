namespace EngineCore;

/// <summary>An axis-aligned 2D box collider.</summary>
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>Width and height in the object's scaled units.</summary>
    public Vector2 Size = Vector2.One;

    internal override Shape2D WorldShape()
    {
        var s = TransformMath.WorldScale(Transform);
        return Shape2D.Box(WorldCenter(s), new Vector2(MathF.Abs(Size.X * s.X) / 2f, MathF.Abs(Size.Y * s.Y) / 2f));
    }
}
