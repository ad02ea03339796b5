using System.Globalization;
using System.Text;

namespace EngineCore;

/// <summary>A typeface for drawing text: a TrueType file found through fontconfig, with fallback faces picked per
/// code point for scripts the first face lacks (Cyrillic, Chinese), or the backend's built-in font as a last resort.</summary>
/// <remarks>Main thread only. Glyphs are rendered when text first needs them, per pixel size, so text stays crisp at any scale.</remarks>
public sealed class Font : Object
{
    private const int MaxAtlasSize = 512;
    private static Font? s_default;

    private readonly List<FontFace> _faces = [];
    private readonly string _family;
    private readonly Dictionary<int, (FontFace Face, int Glyph)> _resolved = [];
    private readonly Dictionary<int, GlyphAtlas> _atlases = [];
    private readonly HashSet<int> _missing = [];
    private GlyphAtlas? _lastAtlas;

    private Font(string name, string family, FontFace? primary)
    {
        Name = name;
        _family = family;
        if (primary is not null) _faces.Add(primary);
        HideFlags = HideFlags.DontSave;
    }

    /// <summary>The default font: fontconfig's "sans-serif" with its fallbacks.</summary>
    public static Font Default => s_default ??= FromSystem("sans-serif");

    /// <summary>The font fontconfig matches for a family name or pattern; the built-in font, with a warning, when none is found.</summary>
    public static Font FromSystem(string family)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(family);
        var match = FontLocator.Match(family);
        var face = match is { } m ? FontFace.Open(m.File, m.Index) : null;
        if (face is null)
            EngineLog.Warning($"No TrueType font was found for \"{family}\" through fontconfig (fc-match); text uses the built-in font, which has only ASCII glyphs. Install fontconfig, fonts-dejavu-core and fonts-wqy-microhei.");
        return new Font(face is null ? "built-in" : Path.GetFileNameWithoutExtension(face.File), family, face);
    }

    /// <summary>A font from a TrueType or OpenType file (face <paramref name="faceIndex"/> of a collection); glyphs it lacks come from fontconfig's fallbacks.</summary>
    /// <exception cref="IOException">The file is missing or is no font; the message names it.</exception>
    public static Font Load(string path, int faceIndex = 0)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var face = FontFace.Open(Path.GetFullPath(path), faceIndex)
            ?? throw new IOException($"The font file {path} (face {faceIndex}) is missing or is not a TrueType or OpenType font.");
        return new Font(Path.GetFileNameWithoutExtension(path), "sans-serif", face);
    }

    /// <summary>Whether this is the backend's built-in font (no TrueType file was found).</summary>
    public bool IsBuiltin => _faces.Count == 0;

    /// <summary>The font files in use, first the main face, then the fallbacks added so far.</summary>
    public IReadOnlyList<string> Files => _faces.ConvertAll(f => f.File);

    /// <summary>Whether one of the font's faces (or a fallback fontconfig finds) has a glyph for the code point.</summary>
    public bool HasGlyph(int codePoint) => !IsBuiltin && Resolve(codePoint).Glyph != 0;

    /// <summary>The whole pixel size text is drawn at for a requested size: glyphs stay sharp on the pixel grid.</summary>
    public static int DrawnSize(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize), 1, MaxAtlasSize);

    /// <summary>The width and height a text takes at a pixel size (drawn at <see cref="DrawnSize"/>); lines break at '\n'.</summary>
    public Vector2 Measure(string text, float pixelSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0 || !(pixelSize > 0f)) return Vector2.Zero;
        pixelSize = DrawnSize(pixelSize);
        float width = 0f, line = 0f;
        var lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp == '\n')
            {
                width = MathF.Max(width, line);
                line = 0f;
                lines++;
                continue;
            }
            if (cp < 32) continue;
            if (IsBuiltin) { line += BuiltinAdvance(pixelSize); continue; }
            var (face, glyph) = Resolve(cp);
            line += face.Advance(glyph) * face.ScaleFor(pixelSize);
        }
        width = MathF.Max(width, line);
        return new Vector2(width, pixelSize + (lines - 1) * LineHeight(pixelSize));
    }

    /// <summary>Pixels from one line's top to the next line's top.</summary>
    public static float LineHeight(float pixelSize) => MathF.Round(pixelSize * 1.2f);

    /// <summary>Advance of one character of the built-in font, which backends draw at about this width.</summary>
    internal static float BuiltinAdvance(float pixelSize) => pixelSize * 0.6f;

    /// <summary>The atlas of the size text of a requested pixel size is drawn at.</summary>
    internal GlyphAtlas AtlasFor(float pixelSize)
    {
        var size = DrawnSize(pixelSize);
        if (_lastAtlas is { } last && last.Size == size) return last;
        if (!_atlases.TryGetValue(size, out var atlas))
        {
            atlas = new GlyphAtlas(this, size);
            _atlases[size] = atlas;
        }
        _lastAtlas = atlas;
        return atlas;
    }

    /// <summary>Pixels from the top of a line to the baseline at a size.</summary>
    internal float AscentPixels(float pixelSize)
    {
        var face = _faces[0];
        return MathF.Round(face.Ascent * face.ScaleFor(pixelSize));
    }

    /// <summary>The face and glyph that draw a code point; a face's missing-glyph box when no font has it.</summary>
    internal (FontFace Face, int Glyph) Resolve(int codePoint)
    {
        if (_resolved.TryGetValue(codePoint, out var known)) return known;
        var found = Find(codePoint);
        _resolved[codePoint] = found;
        return found;
    }

    private (FontFace, int) Find(int codePoint)
    {
        foreach (var face in _faces)
        {
            var g = face.GlyphIndex(codePoint);
            if (g != 0) return (face, g);
        }
        if (FontLocator.MatchCodePoint(_family, codePoint) is { } match && !_faces.Exists(f => f.File == match.File && f.Index == match.Index))
        {
            var fallback = FontFace.Open(match.File, match.Index);
            var g = fallback?.GlyphIndex(codePoint) ?? 0;
            if (fallback is not null && g != 0)
            {
                _faces.Add(fallback);
                EngineLog.Debug($"Font {Name}: glyphs such as U+{codePoint:X4} come from {fallback.File}.");
                return (fallback, g);
            }
        }
        if (_missing.Add(codePoint))
        {
            var shown = char.IsSurrogate((char)Math.Min(codePoint, 0xFFFF)) ? "" : $" '{new Rune(codePoint)}'";
            EngineLog.Warning($"No installed font has a glyph for U+{codePoint.ToString("X4", CultureInfo.InvariantCulture)}{shown} (font {Name}, {string.Join(", ", Files)}); it draws as a box.");
        }
        return (_faces[0], 0);
    }

    /// <summary>Forgets the default font, whose glyph atlases belong to the engine that drew them.</summary>
    internal static void ResetProcessState() => s_default = null;
}
