namespace EngineCore;

/// <summary>What a recorded drawing call did.</summary>
public enum DrawCommandKind
{
    Clear,
    Rectangle,
    RectangleLines,
    RoundedRectangle,
    Texture,
    Text,
    Blit,
}
