namespace EngineCore;

/// <summary>A 3D collision as a contact callback sees it: the other collider, its object and the contact points.</summary>
/// <remarks>The engine keeps one record per side of a contact and refreshes it each fixed step.</remarks>
public sealed class Collision(Collider other, IReadOnlyList<Vector3> contactPoints)
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; } = other;

    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The other collider's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's rigid body, or null.</summary>
    public Rigidbody? Rigidbody => Collider.IsDestroyed ? null : Collider.AttachedRigidbody;

    /// <summary>Where the two shapes touch, in world space.</summary>
    public IReadOnlyList<Vector3> ContactPoints { get; } = contactPoints;
}
