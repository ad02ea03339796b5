namespace EngineCore;

/// <summary>The drawing primitives a backend implements; <see cref="Drawing"/>, cameras and the GUI call them in target pixels.</summary>
/// <remarks>Main thread only. Coordinates are pixels of the current target (the window, or a render texture), origin top-left.</remarks>
public interface IRenderDevice
{
    /// <summary>True once the backend closed; textures then forget their GPU copies.</summary>
    bool IsDisposed { get; }

    /// <summary>Whether full-screen passes through materials work here.</summary>
    bool SupportsImageEffects { get; }

    /// <summary>The size of the screen's drawable area in pixels (the whole window).</summary>
    (int Width, int Height) ScreenPixelSize { get; }

    /// <summary>Whether a material made from <paramref name="shader"/> can be drawn with.</summary>
    bool IsShaderSupported(Shader shader);

    /// <summary>Draws into <paramref name="target"/> from now on; null is the screen.</summary>
    void SetTarget(RenderTexture? target);

    /// <summary>Limits drawing to a rectangle of the current target; null lifts the limit.</summary>
    void SetClip(Rect? clip);

    /// <summary>Fills the whole current target (inside the clip) with a colour, replacing what was there.</summary>
    void Clear(Color32 color);

    /// <summary>Fills a rectangle, blending by alpha.</summary>
    void FillRect(Rect rect, Color32 color);

    /// <summary>Draws a rectangle's outline of the given thickness inside its edges.</summary>
    void StrokeRect(Rect rect, float thickness, Color32 color);

    /// <summary>Fills a rectangle whose corners are rounded with the given radius in pixels.</summary>
    void FillRoundedRect(Rect rect, float radius, Color32 color);

    /// <summary>Draws part of a texture into a destination rectangle, rotated clockwise by <paramref name="rotation"/>
    /// degrees about <paramref name="origin"/> (relative to the destination's top-left corner), multiplied by a tint.</summary>
    void DrawTexture(Texture texture, Rect source, Rect dest, Vector2 origin, float rotation, Color32 tint);

    /// <summary>Draws a line of text with its top-left corner at <paramref name="position"/>, glyphs <paramref name="pixelSize"/> pixels high.</summary>
    void DrawText(Font font, string text, Vector2 position, float pixelSize, Color32 color);

    /// <summary>Copies a texture over the whole destination (null: the screen), through a material when one is given.</summary>
    void Blit(Texture source, RenderTexture? destination, Material? material);

    /// <summary>Reads a rectangle of pixels, top row first, from a render texture (null: the screen) into <paramref name="into"/>.</summary>
    void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<Color32> into);

    /// <summary>Forgets the GPU copy of a texture or render texture.</summary>
    void Release(Texture texture);
}
