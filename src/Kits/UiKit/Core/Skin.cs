using EngineCore;

namespace UiKit;

/// <summary>Boxes as the toolkit draws them: an optional soft shadow, an outline and a fill, square or rounded.</summary>
internal static class Skin
{
    public static Color Fade(Color c, float alpha) => new(c.R, c.G, c.B, c.A * alpha);

    /// <summary>Draws a box in screen space; <paramref name="scale"/> turns radii and line widths into screen units.</summary>
    public static void Box(Rect r, float radius, Color? fill, Color? line, float lineSize, float alpha, float scale, Color? shadow = null, float shadowDrop = 0f)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        var rad = radius * scale;
        if (shadow is { } s && s.A > 0f)
        {
            // Four widening layers of a faint colour read as a soft shadow without a blur.
            var drop = shadowDrop * scale;
            for (var i = 0; i < 4; i++)
            {
                var spread = drop * (4 - i) / 4f * 0.9f;
                var layer = new Rect(r.X - spread, r.Y + drop * 0.55f - spread, r.Width + 2 * spread, r.Height + 2 * spread);
                Rounded(layer, rad + spread, Fade(s, alpha * 0.24f));
            }
        }
        var lw = lineSize * scale;
        if (line is { } l && lw > 0f && l.A > 0f)
        {
            Rounded(r, rad, Fade(l, alpha));
            if (fill is { } f && f.A > 0f)
                Rounded(new Rect(r.X + lw, r.Y + lw, r.Width - 2 * lw, r.Height - 2 * lw), MathF.Max(0f, rad - lw), Fade(f, alpha));
            return;
        }
        if (fill is { } fillColor && fillColor.A > 0f) Rounded(r, rad, Fade(fillColor, alpha));
    }

    /// <summary>Fills a rectangle, rounded when the radius is above zero.</summary>
    public static void Rounded(Rect r, float radius, Color color)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        if (radius > 0.5f) Drawing.DrawRectangleRounded(r, radius, color);
        else Drawing.DrawRectangle(r, color);
    }
}
