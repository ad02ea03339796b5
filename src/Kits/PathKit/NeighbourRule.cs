namespace PathKit;

/// <summary>Which neighbours a grid node connects to.</summary>
public enum NeighbourRule
{
    /// <summary>The four orthogonal neighbours, each at cost 1.</summary>
    Four = 4,

    /// <summary>The four orthogonal neighbours at cost 1 and the four diagonal ones at cost √2; a diagonal step needs
    /// both orthogonal cells beside it walkable, so a path never cuts a corner.</summary>
    Eight = 8,
}
