using Raylib_cs;
using static Raylib_cs.Raylib;
using NVector2 = System.Numerics.Vector2;
using RlColor = Raylib_cs.Color;
using RlRenderTexture = Raylib_cs.RenderTexture2D;

namespace EngineCore.Backends.Raylib;

/// <summary>Keeps lines of text that are drawn frame after frame as ready images in large GPU pages, so such a
/// line costs one quad instead of one per glyph (a software renderer spends most of its time per triangle).</summary>
/// <remarks>Main thread only. A line is cached from its second consecutive frame on; lines drawn once (counters,
/// typing) are drawn glyph by glyph. Full pages are recycled oldest first. Cached lines are white coverage, tinted
/// when drawn, so they look exactly like glyph-by-glyph drawing.</remarks>
internal sealed class TextLineCache
{
    private const int PageSize = 2048;
    private const int MaxPages = 4;
    private const int MinLength = 4;
    private const int Gap = 1;
    // Blend constants of OpenGL for writing coverage: colour replaced, alpha kept at the maximum.
    private const int GlOne = 1;
    private const int GlZero = 0;
    private const int GlFuncAdd = 0x8006;
    private const int GlMax = 0x8008;

    private readonly struct Key(Font font, int size, string text) : IEquatable<Key>
    {
        public readonly Font Font = font;
        public readonly int Size = size;
        public readonly string Text = text;

        public bool Equals(Key other) => Font == other.Font && Size == other.Size && string.Equals(Text, other.Text, StringComparison.Ordinal);
        public override bool Equals(object? obj) => obj is Key k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(Font, Size, string.GetHashCode(Text, StringComparison.Ordinal));
    }

    private sealed class Page
    {
        public RlRenderTexture Target;
        public int ShelfX = Gap;
        public int ShelfY = Gap;
        public int ShelfHeight;
        public long Generation;
    }

    private sealed class Entry
    {
        public Page? Page;
        public long Generation;
        public Rect Source;
        public Vector2 Pad;
        public long LastFrame;
        public int Streak;
    }

    private readonly Dictionary<Key, Entry> _entries = [];
    private readonly List<Page> _pages = [];
    private readonly List<Key> _stale = [];
    private long _frame;
    private long _generation;
    private int _nextRecycle;

    /// <summary>Counts frames, and forgets lines not drawn for a while.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % 300 != 0) return;
        foreach (var (key, e) in _entries)
            if (_frame - e.LastFrame > 300) _stale.Add(key);
        foreach (var key in _stale) _entries.Remove(key);
        _stale.Clear();
    }

    /// <summary>Draws a line from the cache; false when the caller should draw it glyph by glyph.</summary>
    public bool TryDraw(RaylibRenderDevice device, Font font, string text, Vector2 position, float pixelSize, RlColor tint)
    {
        if (text.Length < MinLength || text.Contains('\n')) return false;
        var size = Font.DrawnSize(pixelSize);
        var key = new Key(font, size, text);
        if (!_entries.TryGetValue(key, out var entry))
        {
            _entries[key] = new Entry { LastFrame = _frame, Streak = 1 };
            return false;
        }
        if (entry.LastFrame != _frame) entry.Streak = entry.LastFrame == _frame - 1 ? entry.Streak + 1 : 1;
        entry.LastFrame = _frame;
        if (entry.Page is null || entry.Page.Generation != entry.Generation)
        {
            entry.Page = null;
            if (entry.Streak < 2 || !Render(device, font, text, size, entry)) return false;
        }
        var page = entry.Page!;
        var src = entry.Source;
        // Render-texture rows run bottom-up.
        var flipped = new Rectangle(src.X, PageSize - src.Y - src.Height, src.Width, -src.Height);
        var x = MathF.Round(position.X) - entry.Pad.X;
        var y = MathF.Round(position.Y) - entry.Pad.Y;
        DrawTexturePro(page.Target.Texture, flipped, new Rectangle(x, y, src.Width, src.Height), NVector2.Zero, 0f, tint);
        return true;
    }

    /// <summary>The window closes: the pages are gone with it.</summary>
    /// <summary>Forgets every line; with <paramref name="unload"/>, frees the pages on the GPU too (the window stays open).</summary>
    public void Dispose(bool unload)
    {
        if (unload)
        {
            foreach (var page in _pages) UnloadRenderTexture(page.Target);
        }
        _entries.Clear();
        _pages.Clear();
    }

    private bool Render(RaylibRenderDevice device, Font font, string text, int size, Entry entry)
    {
        // The image holds exactly the glyphs' boxes, so drawing it blends no more pixels than needed.
        var bounds = new BoundsSink { MinX = float.MaxValue, MinY = float.MaxValue, MaxX = float.MinValue, MaxY = float.MinValue };
        TextLayout.ForEachGlyph(font, text, Vector2.Zero, size, ref bounds);
        if (bounds.MaxX <= bounds.MinX || bounds.MaxY <= bounds.MinY) return false;
        var padX = (int)-MathF.Floor(bounds.MinX);
        var padY = (int)-MathF.Floor(bounds.MinY);
        var w = (int)MathF.Ceiling(bounds.MaxX) + padX;
        var h = (int)MathF.Ceiling(bounds.MaxY) + padY;
        if (w + 2 * Gap > PageSize || h + 2 * Gap > PageSize) return false;
        var (page, px, py) = Place(device, w, h);
        device.DrawIntoCachePage(page.Target, () =>
        {
            Rlgl.SetBlendFactorsSeparate(GlOne, GlZero, GlOne, GlOne, GlFuncAdd, GlMax);
            BeginBlendMode(BlendMode.CustomSeparate);
            var sink = new PageSink(device);
            TextLayout.ForEachGlyph(font, text, new Vector2(px + padX, py + padY), size, ref sink);
            EndBlendMode();
        });
        entry.Page = page;
        entry.Generation = page.Generation;
        entry.Source = new Rect(px, py, w, h);
        entry.Pad = new Vector2(padX, padY);
        return true;
    }

    private (Page Page, int X, int Y) Place(RaylibRenderDevice device, int w, int h)
    {
        var page = _pages.Count > 0 ? _pages[^1] : null;
        if (page is not null && page.ShelfX + w + Gap > PageSize)
        {
            page.ShelfY += page.ShelfHeight + Gap;
            page.ShelfX = Gap;
            page.ShelfHeight = 0;
        }
        if (page is null || page.ShelfY + h + Gap > PageSize)
        {
            if (_pages.Count < MaxPages)
            {
                page = new Page { Target = LoadRenderTexture(PageSize, PageSize) };
                SetTextureFilter(page.Target.Texture, TextureFilter.Point);
                _pages.Add(page);
            }
            else
            {
                // Recycle the oldest page: its lines are drawn glyph by glyph until cached again.
                page = _pages[_nextRecycle];
                _pages.RemoveAt(_nextRecycle);
                _pages.Add(page);
                _nextRecycle = (_nextRecycle + 1) % (MaxPages - 1);
                page.ShelfX = Gap;
                page.ShelfY = Gap;
                page.ShelfHeight = 0;
            }
            page.Generation = ++_generation;
            device.DrawIntoCachePage(page.Target, static () => ClearBackground(new RlColor((byte)0, (byte)0, (byte)0, (byte)0)));
        }
        var x = page.ShelfX;
        page.ShelfX += w + Gap;
        page.ShelfHeight = Math.Max(page.ShelfHeight, h);
        return (page, x, page.ShelfY);
    }

    private struct BoundsSink : IGlyphSink
    {
        public float MinX, MinY, MaxX, MaxY;

        public void Glyph(Texture2D page, Rect source, Rect dest)
        {
            MinX = MathF.Min(MinX, dest.X);
            MinY = MathF.Min(MinY, dest.Y);
            MaxX = MathF.Max(MaxX, dest.XMax);
            MaxY = MathF.Max(MaxY, dest.YMax);
        }
    }

    private readonly struct PageSink(RaylibRenderDevice device) : IGlyphSink
    {
        public void Glyph(Texture2D glyphPage, Rect source, Rect dest) => device.DrawGlyph(glyphPage, source, dest, new RlColor((byte)255, (byte)255, (byte)255, (byte)255));
    }
}
