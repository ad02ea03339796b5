using EngineCore;

namespace SkeletonKit;

/// <summary>Makes white textures whose alpha covers a slot's shape, so shapes draw as tinted, rotated quads.</summary>
internal static class ShapeMasks
{
    // Coverage per pixel comes from this many rows of samples, each with exact horizontal coverage.
    private const int SubRows = 4;
    private const int MaxSide = 2048;

    /// <summary>A mask's coverage (one byte a pixel, top row first), made off the main thread; <see cref="ToTexture"/>
    /// turns it into a texture on it.</summary>
    public sealed record MaskPixels(string Name, int Width, int Height, byte[] Coverage);

    /// <summary>The boxes and masks of all the slots: masks are rasterized in parallel (they are independent and
    /// large ones take milliseconds), textures are made on the calling thread.</summary>
    public static (Rect Box, Texture2D? Mask)[] MakeAll(SkeletonData data)
    {
        var shapes = data.TakePreparedShapes() ?? RasterizeAll(data.Slots);
        return Array.ConvertAll(shapes, shape => (shape.Box, shape.Pixels is { } pixels ? ToTexture(pixels) : null));
    }

    /// <summary>The boxes and mask pixels of all the slots, rasterized in parallel; touches no engine object, so it
    /// runs on any thread.</summary>
    public static (Rect Box, MaskPixels? Pixels)[] RasterizeAll(IReadOnlyList<SlotData> slots)
    {
        var shapes = new (Rect Box, MaskPixels? Pixels)[slots.Count];
        Parallel.For(0, slots.Count, i => shapes[i] = Rasterize(slots[i]));
        return shapes;
    }

    /// <summary>The shape's box in the bone's space and a mask over it; null for shapes drawn without a mask.</summary>
    public static (Rect Box, MaskPixels? Pixels) Rasterize(SlotData slot)
    {
        switch (slot.Shape)
        {
            case SlotShape.Rect:
            case SlotShape.Image:
                return (new Rect(slot.X, slot.Y, slot.Width, slot.Height), null);
            case SlotShape.Ellipse:
            {
                var box = new Rect(slot.X - slot.Width / 2f, slot.Y - slot.Height / 2f, slot.Width, slot.Height);
                return (box, Ellipse(slot.Name, slot.Width, slot.Height));
            }
            default:
            {
                var p = slot.Points;
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                for (var i = 0; i < p.Count; i += 2)
                {
                    x0 = MathF.Min(x0, p[i]);
                    x1 = MathF.Max(x1, p[i]);
                    y0 = MathF.Min(y0, p[i + 1]);
                    y1 = MathF.Max(y1, p[i + 1]);
                }
                var box = new Rect(x0, y0, MathF.Max(x1 - x0, 1f), MathF.Max(y1 - y0, 1f));
                return (box, Polygon(slot.Name, p, box));
            }
        }
    }

    /// <summary>Pixels per asset unit: small shapes get more, so they stay smooth when drawn large.</summary>
    private static float Density(float width, float height) => Math.Clamp(256f / MathF.Max(width, height), 1f, 4f);

    private static (int W, int H, float Density) Size(float width, float height)
    {
        var d = Density(width, height);
        var w = Math.Clamp((int)MathF.Ceiling(width * d), 1, MaxSide);
        var h = Math.Clamp((int)MathF.Ceiling(height * d), 1, MaxSide);
        return (w, h, d);
    }

    private static MaskPixels Ellipse(string name, float width, float height)
    {
        var (w, h, _) = Size(width, height);
        float rx = w / 2f, ry = h / 2f;
        var coverage = new byte[w * h];
        var row = new float[w];
        for (var y = 0; y < h; y++)
        {
            Array.Clear(row);
            for (var s = 0; s < SubRows; s++)
            {
                var dy = (y + (s + 0.5f) / SubRows - ry) / ry;
                if (dy * dy >= 1f) continue;
                var half = rx * MathF.Sqrt(1f - dy * dy);
                AddSpan(row, rx - half, rx + half);
            }
            ToBytes(row, coverage.AsSpan(y * w, w));
        }
        return new MaskPixels(name, w, h, coverage);
    }

    private static MaskPixels Polygon(string name, IReadOnlyList<float> points, Rect box)
    {
        var (w, h, d) = Size(box.Width, box.Height);
        var n = points.Count / 2;
        var xs = new float[n];
        var ys = new float[n];
        for (var i = 0; i < n; i++)
        {
            xs[i] = (points[2 * i] - box.X) * w / box.Width;
            ys[i] = (points[2 * i + 1] - box.Y) * h / box.Height;
        }
        var coverage = new byte[w * h];
        var row = new float[w];
        var crossings = new List<float>(8);
        for (var y = 0; y < h; y++)
        {
            Array.Clear(row);
            for (var s = 0; s < SubRows; s++)
            {
                var sy = y + (s + 0.5f) / SubRows;
                crossings.Clear();
                for (int i = 0, j = n - 1; i < n; j = i++)
                {
                    if ((ys[i] > sy) == (ys[j] > sy)) continue;
                    crossings.Add(xs[j] + (sy - ys[j]) * (xs[i] - xs[j]) / (ys[i] - ys[j]));
                }
                crossings.Sort();
                // Even-odd fill between pairs of crossings.
                for (var k = 0; k + 1 < crossings.Count; k += 2) AddSpan(row, crossings[k], crossings[k + 1]);
            }
            ToBytes(row, coverage.AsSpan(y * w, w));
        }
        return new MaskPixels(name, w, h, coverage);
    }

    // Adds a sample row's coverage of [x0, x1] to each pixel of the row: partial at the two ends, full between.
    private static void AddSpan(float[] row, float x0, float x1)
    {
        const float Full = 1f / SubRows;
        x0 = MathF.Max(x0, 0f);
        x1 = MathF.Min(x1, row.Length);
        if (x1 <= x0) return;
        var first = (int)x0;
        var last = Math.Min((int)MathF.Ceiling(x1) - 1, row.Length - 1);
        if (first == last)
        {
            row[first] += (x1 - x0) * Full;
            return;
        }
        row[first] += (first + 1 - x0) * Full;
        row[last] += (x1 - last) * Full;
        for (var c = first + 1; c < last; c++) row[c] += Full;
    }

    private static void ToBytes(float[] row, Span<byte> into)
    {
        for (var i = 0; i < row.Length; i++) into[i] = (byte)MathF.Round(Math.Clamp(row[i], 0f, 1f) * 255f);
    }

    private static Texture2D ToTexture(MaskPixels mask)
    {
        var texture = Texture2D.FromCoverage(mask.Width, mask.Height, mask.Coverage);
        texture.Name = "skeleton mask " + mask.Name;
        texture.FilterMode = FilterMode.Bilinear;
        return texture;
    }

    /// <summary>A one-pixel white texture, stretched and tinted for rectangles.</summary>
    public static Texture2D White()
    {
        var texture = new Texture2D(1, 1) { Name = "skeleton white" };
        texture.SetPixels32([new Color32(255, 255, 255, 255)]);
        texture.Apply();
        return texture;
    }
}
