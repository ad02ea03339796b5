using EngineCore;

namespace UiKit;

/// <summary>The fonts packages name, one per fontconfig pattern for the process, so glyph atlases are shared.</summary>
internal static class FontCache
{
    private static readonly Dictionary<string, Font> s_fonts = new(StringComparer.Ordinal);

    /// <summary>The font for a fontconfig pattern such as "sans-serif" or "sans-serif:bold".</summary>
    public static Font Get(string family)
    {
        if (s_fonts.TryGetValue(family, out var font) && !font.IsDestroyed) return font;
        font = family == "sans-serif" ? Font.Default : Font.FromSystem(family);
        s_fonts[family] = font;
        return font;
    }

    /// <summary>Forgets the fonts, which belong to the engine that loaded them.</summary>
    public static void ResetProcessState() => s_fonts.Clear();
}
