namespace EngineCore;

/// <summary>Base of the 2D colliders: the shape that takes part in 2D contacts.</summary>
public abstract class Collider2D : Component
{
    /// <summary>A trigger reports overlaps instead of collisions.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Whether the collider takes part in contacts.</summary>
    public bool Enabled { get; set; } = true;
}
