namespace PathKit;

/// <summary>What a nearest-node query may return.</summary>
public sealed class NNConstraint
{
    private NNConstraint(bool walkable) => Walkable = walkable;

    /// <summary>Any node, walkable or not.</summary>
    public static NNConstraint None { get; } = new(false);

    /// <summary>Walkable nodes only.</summary>
    public static NNConstraint WalkableOnly { get; } = new(true);

    /// <summary>Whether only walkable nodes count.</summary>
    public bool Walkable { get; }
}
