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
        var atlas = font.AtlasFor(pixelSize, out var k);
        atlas.Ensure(text);
        var x = position.X;
        var top = position.Y;
        var lineHeight = Font.LineHeight(pixelSize);
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp == '\n')
            {
                x = position.X;
                top += lineHeight;
                continue;
            }
            if (cp < 32) continue;
            var g = atlas.Get(cp);
            if (g.Page is not null)
            {
                // Whole-pixel pen positions keep glyph edges sharp.
                var dx = MathF.Round(x + g.OffsetX * k);
                var dy = MathF.Round(top + g.OffsetY * k);
                sink.Glyph(g.Page, g.Source, new Rect(dx, dy, g.Source.Width * k, g.Source.Height * k));
            }
            x += g.Advance * k;
        }
    }
}
