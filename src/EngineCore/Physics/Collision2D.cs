namespace EngineCore;

/// <summary>A 2D collision as a contact callback sees it: the other collider, its object and the contact points.</summary>
public sealed class Collision2D(Collider2D other, IReadOnlyList<Vector2> contactPoints)
{
    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; } = other;

    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>Where the two shapes touch, in world space.</summary>
    public IReadOnlyList<Vector2> ContactPoints { get; } = contactPoints;
}
