namespace EngineCore;

/// <summary>The logical screen the game draws on (its design resolution) and how it sits in the window.</summary>
/// <remarks>Main thread only. The design resolution is scaled uniformly into the window and centred, leaving
/// bars (letterboxing) where the aspect ratios differ. GUI and mouse coordinates are design pixels.</remarks>
public static class Screen
{
    private static int s_width = 1920;
    private static int s_height = 1080;
    private static int s_windowWidth = 1920;
    private static int s_windowHeight = 1080;

    /// <summary>Width of the logical screen in design pixels.</summary>
    public static int Width => s_width;

    /// <summary>Height of the logical screen in design pixels.</summary>
    public static int Height => s_height;

    /// <summary>Width of the window's drawable area in real pixels.</summary>
    public static int WindowWidth => s_windowWidth;

    /// <summary>Height of the window's drawable area in real pixels.</summary>
    public static int WindowHeight => s_windowHeight;

    /// <summary>Real pixels per design pixel.</summary>
    public static float Scale { get; private set; } = 1f;

    /// <summary>Where the design area's top-left corner lies in the window, in real pixels.</summary>
    public static Vector2 Offset { get; private set; }

    /// <summary>Sets the design resolution the game lays itself out in (default 1920 x 1080).</summary>
    public static void SetDesignResolution(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"A design resolution needs a positive size, not {width} x {height}.");
        s_width = width;
        s_height = height;
        Recompute();
    }

    /// <summary>Turns a window pixel position into design pixels.</summary>
    public static Vector2 WindowToScreen(Vector2 windowPixel) =>
        new((windowPixel.X - Offset.X) / Scale, (windowPixel.Y - Offset.Y) / Scale);

    /// <summary>The design area in window pixels.</summary>
    internal static Rect Viewport => new(Offset.X, Offset.Y, s_width * Scale, s_height * Scale);

    /// <summary>The backend reports the window's drawable size each frame.</summary>
    internal static void SetWindowSize(int width, int height)
    {
        if (width == s_windowWidth && height == s_windowHeight) return;
        s_windowWidth = Math.Max(1, width);
        s_windowHeight = Math.Max(1, height);
        Recompute();
    }

    internal static void Reset()
    {
        s_width = 1920;
        s_height = 1080;
        s_windowWidth = 1920;
        s_windowHeight = 1080;
        Recompute();
    }

    private static void Recompute()
    {
        var scale = MathF.Min((float)s_windowWidth / s_width, (float)s_windowHeight / s_height);
        Scale = scale;
        // Whole-pixel offsets keep one-pixel lines crisp.
        Offset = new Vector2(MathF.Floor((s_windowWidth - s_width * scale) / 2f), MathF.Floor((s_windowHeight - s_height * scale) / 2f));
    }
}
