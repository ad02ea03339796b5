namespace EngineCore;

/// <summary>Receives the glyph quads of a laid-out text.</summary>
internal interface IGlyphSink
{
    void Glyph(Texture2D page, Rect source, Rect dest);
}

/// <summary>Lays a text out into glyph quads from a font's atlas; both backends draw text this way.</summary>
internal static class TextLayout
{
    /// <summary>Calls the sink once per visible glyph of <paramref name="text"/> placed from its top-left corner.</summary>
    public static void ForEachGlyph<TSink>(Font font, string text, Vector2 position, float pixelSize, ref TSink sink)
        where TSink : struct, IGlyphSink
    {
        var atlas = font.AtlasFor(pixelSize);
        atlas.Ensure(text);
        var left = MathF.Round(position.X);
        var top = MathF.Round(position.Y);
        // The pen counts from the line's left edge, so a text moved by whole pixels puts every glyph on the same
        // pixels (cached text images rely on it).
        var x = 0f;
        var lineHeight = Font.LineHeight(atlas.Size);
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp == '\n')
            {
                x = 0f;
                top += lineHeight;
                continue;
            }
            if (cp < 32) continue;
            var g = atlas.Get(cp);
            if (g.Page is not null)
            {
                // Whole-pixel pen positions keep glyph edges sharp.
                sink.Glyph(g.Page, g.Source, new Rect(left + MathF.Round(x + g.OffsetX), top + g.OffsetY, g.Source.Width, g.Source.Height));
            }
            x += g.Advance;
        }
    }
}
