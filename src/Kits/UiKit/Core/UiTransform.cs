using EngineCore;

namespace UiKit;

/// <summary>Where an object's local space lies on the screen: its top-left corner and its scale, in design pixels.</summary>
internal readonly struct UiTransform(Vector2 origin, Vector2 scale)
{
    public static UiTransform Identity => new(Vector2.Zero, Vector2.One);

    public Vector2 Origin { get; } = origin;

    public Vector2 Scale { get; } = scale;

    /// <summary>The transform of a child placed at its position, scaled about its pivot.</summary>
    public UiTransform Child(GObject child)
    {
        var pivotX = child.PivotX * child.Width;
        var pivotY = child.PivotY * child.Height;
        var lx = child.X + pivotX * (1f - child.ScaleX);
        var ly = child.Y + pivotY * (1f - child.ScaleY);
        return new UiTransform(
            new Vector2(Origin.X + lx * Scale.X, Origin.Y + ly * Scale.Y),
            new Vector2(Scale.X * child.ScaleX, Scale.Y * child.ScaleY));
    }

    /// <summary>A local point on the screen.</summary>
    public Vector2 Map(float x, float y) => new(Origin.X + x * Scale.X, Origin.Y + y * Scale.Y);

    /// <summary>A screen point in local space.</summary>
    public Vector2 Unmap(Vector2 p) => new(
        Scale.X == 0f ? 0f : (p.X - Origin.X) / Scale.X,
        Scale.Y == 0f ? 0f : (p.Y - Origin.Y) / Scale.Y);

    /// <summary>A local rectangle on the screen.</summary>
    public Rect MapRect(float x, float y, float width, float height) =>
        new(Origin.X + x * Scale.X, Origin.Y + y * Scale.Y, width * Scale.X, height * Scale.Y);
}
