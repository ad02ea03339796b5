namespace EngineCore;

/// <summary>A 2D collider's shape in world space for one step: an axis-aligned box or a circle.</summary>
internal readonly struct Shape2D : IContactShape<Shape2D, Vector2>
{
    public readonly Vector2 Center;
    public readonly Vector2 Half;
    public readonly float Radius;
    public readonly bool IsCircle;

    private Shape2D(Vector2 center, Vector2 half, float radius, bool circle)
    {
        Center = center;
        Half = half;
        Radius = radius;
        IsCircle = circle;
    }

    public static Shape2D Box(Vector2 center, Vector2 half) => new(center, half, 0f, false);

    public static Shape2D Circle(Vector2 center, float radius) => new(center, new Vector2(radius, radius), radius, true);

    public float MinX => Center.X - Half.X;

    public float MaxX => Center.X + Half.X;

    /// <summary>Whether the shapes overlap; if so, adds where they touch to <paramref name="points"/>.</summary>
    public static bool Overlap(in Shape2D a, in Shape2D b, List<Vector2> points)
    {
        if (!a.IsCircle && !b.IsCircle)
        {
            float x0 = MathF.Max(a.MinX, b.MinX), x1 = MathF.Min(a.MaxX, b.MaxX);
            float y0 = MathF.Max(a.Center.Y - a.Half.Y, b.Center.Y - b.Half.Y), y1 = MathF.Min(a.Center.Y + a.Half.Y, b.Center.Y + b.Half.Y);
            if (x1 <= x0 || y1 <= y0) return false;
            // The touching edge runs along the axis of least penetration.
            if (x1 - x0 < y1 - y0)
            {
                var x = (x0 + x1) / 2f;
                points.Add(new Vector2(x, y0));
                points.Add(new Vector2(x, y1));
            }
            else
            {
                var y = (y0 + y1) / 2f;
                points.Add(new Vector2(x0, y));
                points.Add(new Vector2(x1, y));
            }
            return true;
        }
        if (a.IsCircle && b.IsCircle)
        {
            var d = b.Center - a.Center;
            var r = a.Radius + b.Radius;
            if (d.SqrMagnitude >= r * r) return false;
            var len = d.Magnitude;
            points.Add(len > 0f ? a.Center + d * (a.Radius / len) : a.Center);
            return true;
        }
        var (box, circle) = a.IsCircle ? (b, a) : (a, b);
        var closest = new Vector2(
            Math.Clamp(circle.Center.X, box.MinX, box.MaxX),
            Math.Clamp(circle.Center.Y, box.Center.Y - box.Half.Y, box.Center.Y + box.Half.Y));
        if ((closest - circle.Center).SqrMagnitude >= circle.Radius * circle.Radius) return false;
        points.Add(closest);
        return true;
    }
}
