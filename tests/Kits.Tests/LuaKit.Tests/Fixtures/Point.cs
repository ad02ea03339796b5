namespace LuaKit.TestTypes;

/// <summary>A plain value type: Lua holds copies of it.</summary>
public struct Point
{
    public float X;
    public float Y;

    public Point(float x, float y)
    {
        X = x;
        Y = y;
    }

    public readonly float LengthSquared => X * X + Y * Y;

    public void Scale(float f)
    {
        X *= f;
        Y *= f;
    }

    public static Point operator +(Point a, Point b) => new(a.X + b.X, a.Y + b.Y);
    public static Point operator *(Point a, float f) => new(a.X * f, a.Y * f);
    public static Point operator -(Point a) => new(-a.X, -a.Y);
}
