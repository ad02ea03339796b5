namespace EngineCore;

/// <summary>A 3D collider's shape in world space for one step: an axis-aligned box or a sphere.</summary>
internal readonly struct Shape3D : IContactShape<Shape3D, Vector3>
{
    public readonly Vector3 Center;
    public readonly Vector3 Half;
    public readonly float Radius;
    public readonly bool IsSphere;

    private Shape3D(Vector3 center, Vector3 half, float radius, bool sphere)
    {
        Center = center;
        Half = half;
        Radius = radius;
        IsSphere = sphere;
    }

    public static Shape3D Box(Vector3 center, Vector3 half) => new(center, half, 0f, false);

    public static Shape3D Sphere(Vector3 center, float radius) => new(center, new Vector3(radius, radius, radius), radius, true);

    public float MinX => Center.X - Half.X;

    public float MaxX => Center.X + Half.X;

    /// <summary>Whether the shapes overlap; if so, adds where they touch to <paramref name="points"/>.</summary>
    public static bool Overlap(in Shape3D a, in Shape3D b, List<Vector3> points)
    {
        if (!a.IsSphere && !b.IsSphere)
        {
            var lo = Max(a.Center - a.Half, b.Center - b.Half);
            var hi = Min(a.Center + a.Half, b.Center + b.Half);
            if (hi.X <= lo.X || hi.Y <= lo.Y || hi.Z <= lo.Z) return false;
            points.Add((lo + hi) * 0.5f);
            return true;
        }
        if (a.IsSphere && b.IsSphere)
        {
            var d = b.Center - a.Center;
            var r = a.Radius + b.Radius;
            if (d.SqrMagnitude >= r * r) return false;
            var len = d.Magnitude;
            points.Add(len > 0f ? a.Center + d * (a.Radius / len) : a.Center);
            return true;
        }
        var (box, sphere) = a.IsSphere ? (b, a) : (a, b);
        var closest = Min(Max(sphere.Center, box.Center - box.Half), box.Center + box.Half);
        if ((closest - sphere.Center).SqrMagnitude >= sphere.Radius * sphere.Radius) return false;
        points.Add(closest);
        return true;
    }

    private static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Max(a.Z, b.Z));

    private static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Min(a.Z, b.Z));
}
