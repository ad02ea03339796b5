namespace EngineCore;

/// <summary>A 3D collision as a contact callback sees it: the other collider, its object and the contact points.</summary>
public sealed class Collision(Collider other, IReadOnlyList<Vector3> contactPoints)
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; } = other;

    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>Where the two shapes touch, in world space.</summary>
    public IReadOnlyList<Vector3> ContactPoints { get; } = contactPoints;
}
