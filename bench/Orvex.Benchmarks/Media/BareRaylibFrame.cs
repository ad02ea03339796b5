using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Orvex.Benchmarks.Media;

/// <summary>The window benchmark's floor: the same quads and texts drawn straight through Raylib-cs, in a window of the
/// same size with the same flags, the texture sampled the same way. Cached texts are one text page rendered once and drawn as one quad; changing texts
/// are drawn glyph by glyph with <c>DrawTextEx</c> from a font atlas loaded once.</summary>
internal sealed class BareRaylibFrame : IDisposable
{
    // fontconfig's match for the Chinese glyphs, which also holds the Latin and Cyrillic ones.
    private const string FontFile = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    private readonly Texture2D _texture;
    private readonly Raylib_cs.Font _font;
    private RenderTexture2D _page;
    private bool _hasPage;

    private readonly bool _ownWindow;

    /// <param name="width">The window's width; with <paramref name="ownWindow"/> false, the window already open is used.</param>
    public BareRaylibFrame(int width, int height, byte[] texturePixels, IEnumerable<string> texts, bool ownWindow = true)
    {
        _ownWindow = ownWindow;
        if (ownWindow)
        {
            SetTraceLogLevel(TraceLogLevel.Warning);
            SetConfigFlags(0);
            InitWindow(width, height, "bare raylib");
            if (!IsWindowReady()) throw new InvalidOperationException("Raylib could not open a window.");
            SetTargetFPS(0);
        }
        var image = GenImageColor(32, 32, Color.Blank);
        unsafe
        {
            new ReadOnlySpan<byte>(texturePixels).CopyTo(new Span<byte>(image.Data, texturePixels.Length));
        }
        _texture = LoadTextureFromImage(image);
        UnloadImage(image);
        // Sampled as the engine samples a texture by default (raylib's own default is nearest and repeating): the
        // turned quads then give the same pixels, and bilinear sampling is most of a software renderer's cost here.
        SetTextureFilter(_texture, TextureFilter.Bilinear);
        SetTextureWrap(_texture, TextureWrap.Clamp);
        var codepoints = texts.SelectMany(t => t.EnumerateRunes()).Select(r => r.Value).Distinct().ToArray();
        _font = LoadFontFromMemory(".ttf", FirstFace(File.ReadAllBytes(FontFile)), 12, codepoints, codepoints.Length);
        if (_font.GlyphCount != codepoints.Length) throw new InvalidOperationException($"Raylib loaded {_font.GlyphCount} of {codepoints.Length} glyphs from {FontFile}.");
    }

    /// <summary>One frame: <paramref name="quads"/> turned sprites, then the texts (glyph by glyph, or the cached page).</summary>
    public void Frame(int quads, IReadOnlyList<string> texts, bool cached)
    {
        if (cached && !_hasPage && texts.Count > 0) RenderPage(texts);
        BeginDrawing();
        ClearBackground(Color.Black);
        var source = new Rectangle(0, 0, 32, 32);
        for (var i = 0; i < quads; i++)
            DrawTexturePro(_texture, source, new Rectangle(i % 100 * 12.8f, i / 100 * 14.4f, 24, 24), new Vector2(12, 12), i % 360, Color.White);
        if (texts.Count > 0)
        {
            if (cached)
                DrawTextureRec(_page.Texture, new Rectangle(0, 0, _page.Texture.Width, -_page.Texture.Height), Vector2.Zero, Color.White);
            else
                DrawTexts(texts);
        }
        EndDrawing();
    }

    private void DrawTexts(IReadOnlyList<string> texts)
    {
        for (var i = 0; i < texts.Count; i++)
            DrawTextEx(_font, texts[i], new Vector2(i / 50 * 128, i % 50 * 14.4f), 12, 1.2f, Color.White);
    }

    private void RenderPage(IReadOnlyList<string> texts)
    {
        _page = LoadRenderTexture(GetScreenWidth(), GetScreenHeight());
        _hasPage = true;
        BeginTextureMode(_page);
        ClearBackground(Color.Blank);
        DrawTexts(texts);
        EndTextureMode();
    }

    /// <summary>Raylib reads a font file from its start; a collection's first face is made readable there by moving
    /// its table directory (whose table offsets count from the file's start) to the front.</summary>
    private static byte[] FirstFace(byte[] file)
    {
        if (!file.AsSpan(0, 4).SequenceEqual("ttcf"u8)) return file;
        var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12));
        var tables = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(offset + 4));
        var face = (byte[])file.Clone();
        file.AsSpan(offset, 12 + 16 * tables).CopyTo(face);
        return face;
    }

    public void Dispose()
    {
        if (_hasPage) UnloadRenderTexture(_page);
        UnloadFont(_font);
        UnloadTexture(_texture);
        if (_ownWindow) CloseWindow();
    }
}
