namespace EngineCore;

/// <summary>Marks an object (and the colliders on it and its children) as a moving body, so its contacts are reported.</summary>
/// <remarks>There are no dynamics: bodies move only where game code puts them.</remarks>
public sealed class Rigidbody2D : ScriptComponent
{
    /// <summary>A kinematic body reports trigger contacts, and collisions only with non-kinematic bodies.</summary>
    public bool IsKinematic;
}
