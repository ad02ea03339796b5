namespace EngineCore;

/// <summary>World-space facts of a transform that the hierarchy keeps only locally.</summary>
internal static class TransformMath
{
    /// <summary>The product of the local scales from the root down (absolute values).</summary>
    public static Vector3 WorldScale(Transform t)
    {
        var s = Vector3.One;
        for (var p = t; p is not null; p = p.Parent)
        {
            var l = p.LocalScale;
            s = new Vector3(s.X * MathF.Abs(l.X), s.Y * MathF.Abs(l.Y), s.Z * MathF.Abs(l.Z));
        }
        return s;
    }

    /// <summary>The sum of the local rotations about z from the root down, in degrees counter-clockwise.</summary>
    public static float WorldRotationZ(Transform t)
    {
        var z = 0f;
        for (var p = t; p is not null; p = p.Parent) z += p.LocalEulerAngles.Z;
        return z;
    }
}
