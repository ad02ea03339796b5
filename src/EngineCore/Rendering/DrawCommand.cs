namespace EngineCore;

/// <summary>One drawing call as the headless backend recorded it, in target pixels.</summary>
/// <param name="Kind">What was drawn.</param>
/// <param name="Rect">The rectangle drawn into (for text: its top-left corner and measured size).</param>
/// <param name="Color">Fill, line, text or tint colour.</param>
/// <param name="Target">The render texture drawn into; null is the screen.</param>
/// <param name="Text">The text, for text.</param>
/// <param name="Size">Glyph height for text, line thickness for outlines, corner radius for rounded rectangles.</param>
/// <param name="Texture">The texture drawn or copied.</param>
/// <param name="Source">The part of the texture drawn.</param>
/// <param name="Rotation">Clockwise degrees, for textures.</param>
/// <param name="Material">The material of a copy.</param>
/// <param name="Font">The font, for text.</param>
public readonly record struct DrawCommand(
    DrawCommandKind Kind,
    Rect Rect,
    Color32 Color,
    RenderTexture? Target,
    string? Text = null,
    float Size = 0f,
    Texture? Texture = null,
    Rect Source = default,
    float Rotation = 0f,
    Material? Material = null,
    Font? Font = null);
