namespace EngineCore;

/// <summary>Base of the 3D colliders: a shape that takes part in 3D contacts while enabled.</summary>
/// <remarks>Shapes are axis-aligned and follow the object's world position and scale; rotation is not considered.
/// A pair reports contacts only when one of them has a <see cref="Rigidbody"/> (on its object or a parent);
/// collisions, unlike triggers, need one that is not kinematic.</remarks>
public abstract class Collider : ScriptComponent
{
    /// <summary>A trigger reports overlaps (OnTrigger…) instead of collisions (OnCollision…).</summary>
    public bool IsTrigger;

    /// <summary>The shape's centre relative to the object's position, in the object's scaled units.</summary>
    public Vector3 Center;

    /// <summary>The rigid body the collider moves with: on its own object or the nearest parent; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>The shape's world centre.</summary>
    internal Vector3 WorldCenter(Vector3 scale)
    {
        var p = Transform.Position;
        return new Vector3(p.X + Center.X * scale.X, p.Y + Center.Y * scale.Y, p.Z + Center.Z * scale.Z);
    }

    /// <summary>The shape in world space for this step.</summary>
    internal abstract Shape3D WorldShape();

    public override void OnEnable() => PhysicsWorld.Add(this);

    public override void OnDisable() => PhysicsWorld.Remove(this);
}
