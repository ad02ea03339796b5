using EngineCore;

namespace Orvex.Quz305.Extensions;

/// <summary>Transform helpers for scripts.</summary>
public static class TransformExtension
{
    /// <summary>Sets the world position (not the position relative to the parent).</summary>
    public static void setPosition(this Transform transform, float x, float y, float z)
    {
        ArgumentNullException.ThrowIfNull(transform);
        transform.Position = new Vector3(x, y, z);
    }
}
