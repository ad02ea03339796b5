using EngineCore;

namespace PathKit;

/// <summary>The answer of a nearest-node query: the node (null when none qualifies) and the point on it closest to
/// the asked point.</summary>
public readonly struct NNInfo
{
    public NNInfo(GridNode? node, Vector3 position)
    {
        Node = node;
        Position = position;
    }

    /// <summary>The nearest node, or null.</summary>
    public GridNode? Node { get; }

    /// <summary>The closest point on that node (its cell square) to the asked point, in world space.</summary>
    public Vector3 Position { get; }
}
