using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;
using StbTrueTypeSharp;

namespace EngineCore;

/// <summary>One TrueType or OpenType face read from a font file (a collection picks one face by index).</summary>
/// <remarks>Faces are shared by every font that uses the file and live as long as the process. The file is mapped,
/// not read: only the pages glyphs are looked up in become resident (a CJK collection is megabytes).</remarks>
internal sealed unsafe class FontFace
{
    [ProcessConstant("a memo of the font files on this machine")]
    private static readonly Dictionary<(string, int), FontFace?> s_cache = [];
    private readonly StbTrueType.stbtt_fontinfo _info;
    // Holds the mapping the face's pointer reads from, for the face's (the process's) life.
    private readonly MemoryMappedViewAccessor _view;

    private FontFace(string file, int index, StbTrueType.stbtt_fontinfo info, MemoryMappedViewAccessor view)
    {
        File = file;
        Index = index;
        _info = info;
        _view = view;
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
        MemoryMappedViewAccessor? view = null;
        var pinned = false;
        try
        {
            using (var map = MemoryMappedFile.CreateFromFile(file, FileMode.Open, null, 0, MemoryMappedFileAccess.Read))
                view = map.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
            var length = new FileInfo(file).Length;
            byte* p = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
            pinned = true;
            p += view.PointerOffset;
            var data = new ReadOnlySpan<byte>(p, (int)Math.Min(length, int.MaxValue));
            var offset = FaceOffset(data, index);
            var info = new StbTrueType.stbtt_fontinfo();
            if (offset >= 0 && HasTableDirectory(data, offset) && StbTrueType.stbtt_InitFont(info, p, offset) != 0)
                return new FontFace(file, index, info, view);
            EngineLog.Warning(offset < 0 ? $"The font file {file} has no face number {index}." : $"The font file {file} is not a TrueType or OpenType font.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // An empty file cannot be mapped (ArgumentException).
            EngineLog.Warning($"The font file {file} cannot be read: {ex.Message}");
        }
        if (pinned) view!.SafeMemoryMappedViewHandle.ReleasePointer();
        view?.Dispose();
        return null;
    }

    // The face's offset: 0 for a plain font, from the header of a collection ("ttcf"); -1 when there is no such face
    // or no font. Read here with bounds because the mapped bytes end at the file's end and the font reader trusts
    // the offsets it reads.
    private static int FaceOffset(ReadOnlySpan<byte> data, int index)
    {
        if (data.Length < 4) return -1;
        var tag = data[..4];
        if (tag.SequenceEqual("true"u8) || tag.SequenceEqual("typ1"u8) || tag.SequenceEqual("OTTO"u8)
            || tag.SequenceEqual("1\0\0\0"u8) || tag.SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0]))
            return index == 0 ? 0 : -1;
        if (!tag.SequenceEqual("ttcf"u8) || data.Length < 12) return -1;
        var version = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        if (version is not (0x00010000 or 0x00020000)) return -1;
        var count = BinaryPrimitives.ReadInt32BigEndian(data[8..]);
        if (index < 0 || index >= count || 12 + 4L * (index + 1) > data.Length) return -1;
        var offset = BinaryPrimitives.ReadUInt32BigEndian(data[(12 + 4 * index)..]);
        return offset < data.Length ? (int)offset : -1;
    }

    // Whether the table directory at the face's offset, and every table it names, lie inside the file.
    private static bool HasTableDirectory(ReadOnlySpan<byte> data, int offset)
    {
        if (offset + 12L > data.Length) return false;
        var tables = BinaryPrimitives.ReadUInt16BigEndian(data[(offset + 4)..]);
        if (offset + 12L + 16L * tables > data.Length) return false;
        for (var i = 0; i < tables; i++)
        {
            var record = data[(offset + 12 + 16 * i)..];
            long at = BinaryPrimitives.ReadUInt32BigEndian(record[8..]), size = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (at + size > data.Length) return false;
        }
        return true;
    }
}
