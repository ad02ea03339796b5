using System.Numerics;

namespace PathKit;

/// <summary>The mapping between a grid graph's own space and the world: a graph point (gx, gy, gz) is measured in
/// nodes from the graph's corner, so its middle (width/2, 0, depth/2) lies on the graph's centre.</summary>
/// <remarks>world = centre + rotation · ((gx − width/2) · size, gy · size, (gz − depth/2) · size). Immutable; the graph
/// makes a new one in <see cref="GridGraph.UpdateTransform"/>.</remarks>
public sealed class GraphTransform
{
    private readonly Quaternion _rotation;
    private readonly Quaternion _inverse;
    private readonly Vector3 _center;
    private readonly Vector3 _middle;
    private readonly float _size;

    internal GraphTransform(EngineCore.Vector3 center, EngineCore.Vector3 eulerDegrees, float nodeSize, int width, int depth)
    {
        _center = new Vector3(center.X, center.Y, center.Z);
        _rotation = FromEuler(eulerDegrees);
        _inverse = Quaternion.Conjugate(_rotation);
        _middle = new Vector3(width / 2f, 0f, depth / 2f);
        _size = nodeSize;
    }

    /// <summary>The world point of a graph point.</summary>
    public EngineCore.Vector3 Transform(EngineCore.Vector3 graphPoint)
    {
        var local = (new Vector3(graphPoint.X, graphPoint.Y, graphPoint.Z) - _middle) * _size;
        var world = _center + Vector3.Transform(local, _rotation);
        return new EngineCore.Vector3(world.X, world.Y, world.Z);
    }

    /// <summary>The graph point of a world point.</summary>
    public EngineCore.Vector3 InverseTransform(EngineCore.Vector3 worldPoint)
    {
        var local = Vector3.Transform(new Vector3(worldPoint.X, worldPoint.Y, worldPoint.Z) - _center, _inverse);
        var graph = (_size == 0f ? local : local / _size) + _middle;
        return new EngineCore.Vector3(graph.X, graph.Y, graph.Z);
    }

    // Degrees about X, Y and Z, applied about Z first, then X, then Y (the engine's order for Euler angles).
    private static Quaternion FromEuler(EngineCore.Vector3 degrees)
    {
        const float toRadians = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRadians, degrees.X * toRadians, degrees.Z * toRadians);
    }
}
