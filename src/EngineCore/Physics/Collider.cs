namespace EngineCore;

/// <summary>Base of the 3D colliders: the shape that takes part in 3D contacts.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps instead of collisions.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Whether the collider takes part in contacts.</summary>
    public bool Enabled { get; set; } = true;
}
