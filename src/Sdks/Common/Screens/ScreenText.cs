using EngineCore;

namespace Sdks;

/// <summary>Text placement on the stand-in screens.</summary>
internal static class ScreenText
{
    public static void Centered(string text, Rect rect, float size, Color color)
    {
        var measured = Drawing.MeasureText(text, size);
        Drawing.DrawText(text, new Vector2(MathF.Round(rect.X + (rect.Width - measured.X) / 2f), MathF.Round(rect.Y + (rect.Height - measured.Y) / 2f)), size, color);
    }

    public static void At(string text, float x, float y, float size, Color color) =>
        Drawing.DrawText(text, new Vector2(MathF.Round(x), MathF.Round(y)), size, color);
}
