using System.Runtime.CompilerServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using NVector2 = System.Numerics.Vector2;
using RlColor = Raylib_cs.Color;

namespace EngineCore.Backends.Raylib;

/// <summary>Keeps text that is drawn frame after frame as ready images in large GPU pages, so it costs one quad
/// instead of one per glyph (a software renderer spends most of its time per triangle, and much per small quad).</summary>
/// <remarks>Main thread only. Texts are gathered into a run while they come one after another in one colour with
/// nothing else drawn between them; the device hands the run over (<see cref="Flush"/>) before anything else is drawn,
/// so the order on screen stays as called. A run drawn the same way (the same texts, sizes and fonts at the same
/// whole-pixel offsets from each other) on two frames in a row becomes one image; otherwise each of its lines may
/// become one. Lines drawn once (counters, typing) are drawn glyph by glyph. Images are white coverage, tinted when
/// drawn, so they give the same pixels as glyph-by-glyph drawing; entries not drawn in the last frame are forgotten
/// at once unless they hold an image, which is forgotten after a while.</remarks>
internal sealed class TextImageCache
{
    private const int MinLineLength = 4;
    private const int MaxRun = 2048;
    private const int ForgetImagesAfter = 300;
    // Beyond this a whole-pixel offset would not fit an int (and such text is far off any target anyway).
    private const float MaxPosition = 1 << 24;
    // Blend constants of OpenGL for writing coverage: colour replaced, alpha kept at the maximum.
    private const int GlOne = 1;
    private const int GlZero = 0;
    private const int GlFuncAdd = 0x8006;
    private const int GlMax = 0x8008;

    /// <summary>One text of a run: where it starts in whole pixels from the run's first text.</summary>
    private readonly struct Item(Font font, int size, string text, int dx, int dy) : IEquatable<Item>
    {
        public readonly Font Font = font;
        public readonly int Size = size;
        public readonly string Text = text;
        public readonly int Dx = dx;
        public readonly int Dy = dy;

        public bool Equals(Item other) => ReferenceEquals(Font, other.Font) && Size == other.Size && Dx == other.Dx && Dy == other.Dy
            && string.Equals(Text, other.Text, StringComparison.Ordinal);
        public override bool Equals(object? obj) => obj is Item i && Equals(i);
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Font), Size, string.GetHashCode(Text, StringComparison.Ordinal), Dx, Dy);
    }

    /// <summary>A run's texts: the first <see cref="Count"/> of <see cref="Items"/> (a lookup borrows the run being gathered).</summary>
    private readonly struct Key(Item[] items, int count, int hash) : IEquatable<Key>
    {
        public readonly Item[] Items = items;
        public readonly int Count = count;
        private readonly int _hash = hash;

        public Key Copy() => new(Items.AsSpan(0, Count).ToArray(), Count, _hash);
        public bool Equals(Key other) => _hash == other._hash && Items.AsSpan(0, Count).SequenceEqual(other.Items.AsSpan(0, other.Count));
        public override bool Equals(object? obj) => obj is Key k && Equals(k);
        public override int GetHashCode() => _hash;
    }

    private sealed class Entry
    {
        public TextCachePages.Page? Page;
        public long Generation;
        public Rect Source;
        public Vector2 Pad;
        public long LastFrame;
        public int Streak;
        public bool Uncacheable;

        public bool HasImage => Page is not null && Page.Generation == Generation;
    }

    private readonly Dictionary<Key, Entry> _entries = [];
    private readonly TextCachePages _pages = new();
    private readonly List<Key> _stale = [];
    private readonly Item[] _one = new Item[1];
    private Item[] _run = new Item[64];
    private int _count;
    private int _hash;
    private Vector2 _origin;
    private RlColor _tint;
    private long _frame;

    /// <summary>Counts frames, and forgets what was not drawn lately.</summary>
    public void BeginFrame()
    {
        _frame++;
        foreach (var (key, e) in _entries)
            if (_frame - e.LastFrame > (e.HasImage ? ForgetImagesAfter : 1)) _stale.Add(key);
        foreach (var key in _stale) _entries.Remove(key);
        _stale.Clear();
    }

    /// <summary>Adds a text to the run being gathered (first drawing the run when the colour changes).</summary>
    public void Add(RaylibRenderDevice device, Font font, string text, Vector2 position, float pixelSize, RlColor tint)
    {
        var x = MathF.Round(position.X);
        var y = MathF.Round(position.Y);
        var size = Font.DrawnSize(pixelSize);
        if (!(MathF.Abs(x) < MaxPosition && MathF.Abs(y) < MaxPosition))
        {
            Flush(device);
            device.DrawGlyphs(font, text, position, size, tint);
            return;
        }
        if (_count > 0 && (!SameColour(_tint, tint) || _count == MaxRun)) Flush(device);
        if (_count == 0)
        {
            _origin = new Vector2(x, y);
            _tint = tint;
            _hash = 0;
        }
        else if (_count == _run.Length)
        {
            Array.Resize(ref _run, _count * 2);
        }
        var item = new Item(font, size, text, (int)(x - _origin.X), (int)(y - _origin.Y));
        _run[_count++] = item;
        _hash = HashCode.Combine(_hash, item.GetHashCode());
    }

    /// <summary>Draws the run gathered so far: as one image, line by line from images, or glyph by glyph.</summary>
    public void Flush(RaylibRenderDevice device)
    {
        if (_count == 0) return;
        var count = _count;
        _count = 0;
        if (count > 1 && TryDraw(device, new Key(_run, count, _hash), _origin)) return;
        for (var i = 0; i < count; i++)
        {
            var item = _run[i];
            var at = new Vector2(_origin.X + item.Dx, _origin.Y + item.Dy);
            if (item.Text.Length >= MinLineLength && !item.Text.Contains('\n'))
            {
                _one[0] = new Item(item.Font, item.Size, item.Text, 0, 0);
                if (TryDraw(device, new Key(_one, 1, HashCode.Combine(0, _one[0].GetHashCode())), at)) continue;
            }
            device.DrawGlyphs(item.Font, item.Text, at, item.Size, _tint);
        }
    }

    /// <summary>Forgets every image; with <paramref name="unload"/>, frees the pages on the GPU too (the window stays open).</summary>
    public void Dispose(bool unload)
    {
        _count = 0;
        _entries.Clear();
        _pages.Dispose(unload);
    }

    private static bool SameColour(RlColor a, RlColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private bool TryDraw(RaylibRenderDevice device, Key key, Vector2 origin)
    {
        if (!_entries.TryGetValue(key, out var entry))
        {
            _entries[key.Copy()] = new Entry { LastFrame = _frame, Streak = 1 };
            return false;
        }
        if (entry.LastFrame != _frame) entry.Streak = entry.LastFrame == _frame - 1 ? entry.Streak + 1 : 1;
        entry.LastFrame = _frame;
        if (!entry.HasImage)
        {
            entry.Page = null;
            if (entry.Streak < 2 || entry.Uncacheable || !Render(device, key, entry)) return false;
        }
        var src = entry.Source;
        // Render-texture rows run bottom-up.
        var flipped = new Rectangle(src.X, TextCachePages.PageSize - src.Y - src.Height, src.Width, -src.Height);
        var dest = new Rectangle(origin.X - entry.Pad.X, origin.Y - entry.Pad.Y, src.Width, src.Height);
        DrawTexturePro(entry.Page!.Target.Texture, flipped, dest, NVector2.Zero, 0f, _tint);
        return true;
    }

    private bool Render(RaylibRenderDevice device, Key key, Entry entry)
    {
        // The image holds exactly the glyphs' boxes, so drawing it blends no more pixels than needed.
        var bounds = new BoundsSink { MinX = float.MaxValue, MinY = float.MaxValue, MaxX = float.MinValue, MaxY = float.MinValue };
        for (var i = 0; i < key.Count; i++)
        {
            var item = key.Items[i];
            TextLayout.ForEachGlyph(item.Font, item.Text, new Vector2(item.Dx, item.Dy), item.Size, ref bounds);
        }
        var padX = (int)-MathF.Floor(bounds.MinX);
        var padY = (int)-MathF.Floor(bounds.MinY);
        var w = (int)MathF.Ceiling(bounds.MaxX) + padX;
        var h = (int)MathF.Ceiling(bounds.MaxY) + padY;
        if (bounds.MaxX <= bounds.MinX || bounds.MaxY <= bounds.MinY || !TextCachePages.Fits(w, h))
        {
            entry.Uncacheable = true;
            return false;
        }
        var (page, px, py) = _pages.Place(device, w, h);
        var items = key.Items;
        var count = key.Count;
        device.DrawIntoCachePage(page.Target, () =>
        {
            Rlgl.SetBlendFactorsSeparate(GlOne, GlZero, GlOne, GlOne, GlFuncAdd, GlMax);
            BeginBlendMode(BlendMode.CustomSeparate);
            var sink = new PageSink(device);
            for (var i = 0; i < count; i++)
            {
                var item = items[i];
                TextLayout.ForEachGlyph(item.Font, item.Text, new Vector2(px + padX + item.Dx, py + padY + item.Dy), item.Size, ref sink);
            }
            EndBlendMode();
        });
        entry.Page = page;
        entry.Generation = page.Generation;
        entry.Source = new Rect(px, py, w, h);
        entry.Pad = new Vector2(padX, padY);
        return true;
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
