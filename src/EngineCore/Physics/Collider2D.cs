namespace EngineCore;

/// <summary>Base of the 2D colliders: a shape in the x-y plane that takes part in 2D contacts while enabled.</summary>
/// <remarks>Shapes are axis-aligned and follow the object's world position and scale; rotation is not considered.
/// A pair reports contacts only when one of them has a <see cref="Rigidbody2D"/> (on its object or a parent);
/// collisions, unlike triggers, need one that is not kinematic.</remarks>
public abstract class Collider2D : ScriptComponent
{
    /// <summary>A trigger reports overlaps (OnTrigger…2D) instead of collisions (OnCollision…2D).</summary>
    public bool IsTrigger;

    /// <summary>The shape's centre relative to the object's position, in the object's scaled units.</summary>
    public Vector2 Offset;

    /// <summary>The rigid body the collider moves with: on its own object or the nearest parent; null for a static collider.</summary>
    public Rigidbody2D? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody2D>();

    /// <summary>The shape's world centre.</summary>
    internal Vector2 WorldCenter(Vector3 scale)
    {
        var p = Transform.Position;
        return new Vector2(p.X + Offset.X * scale.X, p.Y + Offset.Y * scale.Y);
    }

    /// <summary>The shape in world space for this step.</summary>
    internal abstract Shape2D WorldShape();

    public override void OnEnable() => PhysicsWorld.Add(this);

    public override void OnDisable() => PhysicsWorld.Remove(this);
}
