namespace EngineCore;

/// <summary>The drawing API everything above the engine draws through: rectangles, textures, text, clipping and targets.</summary>
/// <remarks>Main thread only. Coordinates are design pixels on the screen (scaled into the window) and plain pixels
/// inside a render texture; origin top-left, y down. Drawing normally happens in draw hooks
/// (<see cref="Engine.AddDrawHook"/>); drawing into a render texture works at any time.</remarks>
public static class Drawing
{
    private struct TargetFrame
    {
        public RenderTexture? Target;
        public int ClipBase;
    }

    private static readonly List<TargetFrame> s_targets = [];
    private static readonly List<Rect> s_clips = [];
    private static IRenderDevice? s_frameDevice;
    private static RenderTexture? s_target;
    private static int s_clipBase;
    private static float s_scale = 1f;
    private static Vector2 s_offset;

    /// <summary>The render texture being drawn into; null is the screen.</summary>
    public static RenderTexture? CurrentTarget => s_target;

    private static IRenderDevice Device => s_frameDevice ?? RenderDevices.Current;

    /// <summary>Fills a rectangle.</summary>
    public static void DrawRectangle(Rect rect, Color color) => Device.FillRect(ToTarget(rect), color);

    /// <summary>Draws the outline of a rectangle, <paramref name="thickness"/> pixels wide inside its edges.</summary>
    public static void DrawRectangleLines(Rect rect, float thickness, Color color)
    {
        if (!(thickness > 0f)) throw new ArgumentOutOfRangeException(nameof(thickness), thickness, "A line needs a positive thickness.");
        Device.StrokeRect(ToTarget(rect), thickness * s_scale, color);
    }

    /// <summary>Fills a rectangle with rounded corners of the given radius (clamped to half the shorter side).</summary>
    public static void DrawRectangleRounded(Rect rect, float radius, Color color)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(rect.Width, rect.Height) / 2f);
        Device.FillRoundedRect(ToTarget(rect), radius * s_scale, color);
    }

    /// <summary>Draws a whole texture stretched over a rectangle.</summary>
    public static void DrawTexture(Texture texture, Rect dest, Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        DrawTexture(texture, new Rect(0, 0, texture.Width, texture.Height), dest, Vector2.Zero, 0f, tint);
    }

    /// <summary>Draws part of a texture (<paramref name="source"/> in texture pixels; beyond its edges it repeats or
    /// clamps by the wrap mode) into <paramref name="dest"/>, rotated clockwise by <paramref name="rotation"/> degrees
    /// about <paramref name="origin"/> (relative to the destination's top-left corner) and multiplied by a tint.</summary>
    public static void DrawTexture(Texture texture, Rect source, Rect dest, Vector2 origin, float rotation, Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.IsDestroyed) throw new ObjectDisposedException(texture.Name, $"The texture {texture.Name} was destroyed and cannot be drawn.");
        if (texture == s_target) throw new InvalidOperationException($"The render texture {texture.Name} cannot be drawn into itself.");
        Device.DrawTexture(texture, source, ToTarget(dest), origin * s_scale, rotation, tint);
    }

    /// <summary>Draws one line of text with its top-left corner at <paramref name="position"/>, glyphs
    /// <paramref name="size"/> pixels high, in <paramref name="font"/> (the default font when null).</summary>
    public static void DrawText(string text, Vector2 position, float size, Color color, Font? font = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0 || !(size > 0f)) return;
        Device.DrawText(font ?? Font.Default, text, ToTarget(position), size * s_scale, color);
    }

    /// <summary>The width and height one line of text takes at the given size, in the same units as drawing.</summary>
    public static Vector2 MeasureText(string text, float size, Font? font = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!(size > 0f)) return Vector2.Zero;
        var pixelSize = size * s_scale;
        return (font ?? Font.Default).Measure(text, pixelSize) / s_scale;
    }

    /// <summary>Fills the current target (inside the clip) with a colour, replacing what was there.</summary>
    public static void ClearBackground(Color color) => Device.Clear(color);

    /// <summary>Limits drawing to a rectangle (within any clip already in force) until <see cref="EndClip"/>.</summary>
    public static void BeginClip(Rect rect)
    {
        var r = ToTarget(rect);
        if (s_clips.Count > s_clipBase) r = r.Intersect(s_clips[^1]);
        else if (s_target is null) r = r.Intersect(Screen.Viewport);
        s_clips.Add(r);
        Device.SetClip(r);
    }

    /// <summary>Ends the innermost <see cref="BeginClip"/>.</summary>
    public static void EndClip()
    {
        if (s_clips.Count <= s_clipBase) throw new InvalidOperationException("EndClip without a matching BeginClip.");
        s_clips.RemoveAt(s_clips.Count - 1);
        Device.SetClip(s_clips.Count > s_clipBase ? s_clips[^1] : BaseClip);
    }

    /// <summary>Draws into <paramref name="target"/> (null: the screen) until the matching <see cref="EndTarget"/>.</summary>
    public static void BeginTarget(RenderTexture? target)
    {
        if (target is { IsDestroyed: true }) throw new ObjectDisposedException(target.Name, $"The render texture {target.Name} was destroyed.");
        s_targets.Add(new TargetFrame { Target = s_target, ClipBase = s_clipBase });
        s_clipBase = s_clips.Count;
        Switch(target);
    }

    /// <summary>Returns to the target that was in use before the matching <see cref="BeginTarget"/>.</summary>
    public static void EndTarget()
    {
        if (s_targets.Count == 0) throw new InvalidOperationException("EndTarget without a matching BeginTarget.");
        var frame = s_targets[^1];
        s_targets.RemoveAt(s_targets.Count - 1);
        s_clips.RemoveRange(s_clipBase, s_clips.Count - s_clipBase);
        s_clipBase = frame.ClipBase;
        Switch(frame.Target);
        if (s_clips.Count > s_clipBase) Device.SetClip(s_clips[^1]);
    }

    /// <summary>The backend starts a frame on the screen, clipped to the design area.</summary>
    internal static void BeginFrame(IRenderDevice device)
    {
        s_frameDevice = device;
        s_targets.Clear();
        s_clips.Clear();
        s_clipBase = 0;
        Switch(null);
    }

    /// <summary>The backend ends the frame; targets and clips left open are closed with a warning.</summary>
    internal static void EndFrame()
    {
        if (s_targets.Count > 0 || s_clips.Count > 0)
            EngineLog.Warning($"A frame ended with {s_targets.Count} render target(s) and {s_clips.Count} clip(s) still open; closing them.");
        s_targets.Clear();
        s_clips.Clear();
        s_clipBase = 0;
        Switch(null);
        s_frameDevice = null;
    }

    private static void Switch(RenderTexture? target)
    {
        s_target = target;
        var device = Device;
        device.SetTarget(target);
        if (target is null)
        {
            s_scale = Screen.Scale;
            s_offset = Screen.Offset;
            device.SetClip(Screen.Viewport);
        }
        else
        {
            s_scale = 1f;
            s_offset = Vector2.Zero;
            device.SetClip(null);
        }
    }

    private static Rect? BaseClip => s_target is null ? Screen.Viewport : null;

    private static Rect ToTarget(Rect r) => new(r.X * s_scale + s_offset.X, r.Y * s_scale + s_offset.Y, r.Width * s_scale, r.Height * s_scale);

    private static Vector2 ToTarget(Vector2 p) => new(p.X * s_scale + s_offset.X, p.Y * s_scale + s_offset.Y);

    /// <summary>Forgets a draw pass left open, as a new process would start.</summary>
    internal static void Reset()
    {
        s_targets.Clear();
        s_clips.Clear();
        s_frameDevice = null;
        s_target = null;
        s_clipBase = 0;
        s_scale = 1f;
        s_offset = default;
    }
}
