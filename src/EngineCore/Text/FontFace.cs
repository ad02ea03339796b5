using StbTrueTypeSharp;

namespace EngineCore;

/// <summary>One TrueType or OpenType face read from a font file (a collection picks one face by index).</summary>
/// <remarks>Faces are shared by every font that uses the file and live as long as the process.</remarks>
internal sealed unsafe class FontFace
{
    private static readonly Dictionary<(string, int), FontFace?> s_cache = [];
    private readonly StbTrueType.stbtt_fontinfo _info;

    private FontFace(string file, int index, StbTrueType.stbtt_fontinfo info)
    {
        File = file;
        Index = index;
        _info = info;
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        Ascent = ascent;
        Descent = descent;
    }

    /// <summary>The font file.</summary>
    public string File { get; }

    /// <summary>The face's index inside a collection (0 for a plain file).</summary>
    public int Index { get; }

    /// <summary>Height above the baseline in font units.</summary>
    public int Ascent { get; }

    /// <summary>Depth below the baseline in font units (negative).</summary>
    public int Descent { get; }

    /// <summary>The face of a file, read once; null (with a warning) when the file is missing or no font.</summary>
    public static FontFace? Open(string file, int index = 0)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue((file, index), out var cached)) return cached;
            var face = Read(file, index);
            s_cache[(file, index)] = face;
            return face;
        }
    }

    /// <summary>The face's glyph for a code point; 0 when the face has none.</summary>
    public int GlyphIndex(int codePoint) => StbTrueType.stbtt_FindGlyphIndex(_info, codePoint);

    /// <summary>Scale from font units to pixels for glyphs <paramref name="pixelHeight"/> pixels high.</summary>
    public float ScaleFor(float pixelHeight) => StbTrueType.stbtt_ScaleForPixelHeight(_info, pixelHeight);

    /// <summary>The horizontal advance of a glyph in font units.</summary>
    public int Advance(int glyph)
    {
        int advance, bearing;
        StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &advance, &bearing);
        return advance;
    }

    /// <summary>Renders a glyph's coverage at a scale; the box is relative to the pen on the baseline.</summary>
    public byte[] Render(int glyph, float scale, out int x0, out int y0, out int width, out int height)
    {
        int ix0, iy0, ix1, iy1;
        StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &ix0, &iy0, &ix1, &iy1);
        x0 = ix0;
        y0 = iy0;
        width = Math.Max(0, ix1 - ix0);
        height = Math.Max(0, iy1 - iy0);
        var coverage = new byte[Math.Max(1, width * height)];
        if (width > 0 && height > 0)
        {
            fixed (byte* p = coverage) StbTrueType.stbtt_MakeGlyphBitmap(_info, p, width, height, width, scale, scale, glyph);
        }
        return coverage;
    }

    private static FontFace? Read(string file, int index)
    {
        try
        {
            var bytes = System.IO.File.ReadAllBytes(file);
            int offset;
            fixed (byte* p = bytes) offset = StbTrueType.stbtt_GetFontOffsetForIndex(p, index);
            if (offset < 0)
            {
                EngineLog.Warning($"The font file {file} has no face number {index}.");
                return null;
            }
            var info = StbTrueType.CreateFont(bytes, offset);
            if (info is null)
            {
                EngineLog.Warning($"The font file {file} is not a TrueType or OpenType font.");
                return null;
            }
            return new FontFace(file, index, info);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The font file {file} cannot be read: {ex.Message}");
            return null;
        }
    }
}
