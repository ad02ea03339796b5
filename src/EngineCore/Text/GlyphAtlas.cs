namespace EngineCore;

/// <summary>The glyphs of one font at one pixel size, rendered on demand into texture pages.</summary>
/// <remarks>Main thread only. Glyphs are only ever added, so a page uploaded mid-frame stays right for what was drawn before.</remarks>
internal sealed class GlyphAtlas
{
    private const int PageSize = 1024;
    private const int Padding = 1;
    // Latin, Greek and Cyrillic code points are looked up directly; others through the dictionary.
    private const int DirectLimit = 0x800;
    private const int EnsuredLimit = 4096;

    private readonly Font _font;
    private readonly Dictionary<int, Glyph> _glyphs = [];
    private readonly Glyph[] _direct = new Glyph[DirectLimit];
    private readonly bool[] _hasDirect = new bool[DirectLimit];
    private readonly HashSet<string> _ensured = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _pages = [];
    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;

    public GlyphAtlas(Font font, int size)
    {
        _font = font;
        Size = size;
        Baseline = font.AscentPixels(size);
    }

    /// <summary>A glyph's place in a page and its placement relative to the pen on the baseline.</summary>
    public readonly struct Glyph(Texture2D? page, Rect source, float offsetX, float offsetY, float advance)
    {
        public readonly Texture2D? Page = page;
        public readonly Rect Source = source;
        public readonly float OffsetX = offsetX;
        public readonly float OffsetY = offsetY;
        public readonly float Advance = advance;
    }

    /// <summary>The pixel height the glyphs were rendered at.</summary>
    public int Size { get; }

    /// <summary>Pixels from the top of a line to its baseline.</summary>
    public float Baseline { get; }

    /// <summary>The pages made so far.</summary>
    public IReadOnlyList<Texture2D> Pages => _pages;

    /// <summary>Renders every glyph of <paramref name="text"/> not yet in the atlas; pages that changed are applied once.</summary>
    public void Ensure(string text)
    {
        // Texts drawn every frame are usually the same string objects: check each one once.
        if (_ensured.Contains(text)) return;
        Texture2D? changed = null;
        var several = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp < 32 || Has(cp)) continue;
            var page = Add(cp);
            if (page is null || page == changed) continue;
            if (changed is not null) several = true;
            changed = page;
        }
        if (several) foreach (var p in _pages) p.Apply();
        else changed?.Apply();
        if (_ensured.Count >= EnsuredLimit) _ensured.Clear();
        _ensured.Add(text);
    }

    /// <summary>The glyph of a code point that <see cref="Ensure"/> has rendered.</summary>
    public Glyph Get(int codePoint)
    {
        if ((uint)codePoint < DirectLimit) return _direct[codePoint];
        return _glyphs.TryGetValue(codePoint, out var g) ? g : default;
    }

    private bool Has(int cp) => (uint)cp < DirectLimit ? _hasDirect[cp] : _glyphs.ContainsKey(cp);

    private void Store(int cp, Glyph glyph)
    {
        if ((uint)cp < DirectLimit)
        {
            _direct[cp] = glyph;
            _hasDirect[cp] = true;
        }
        else
        {
            _glyphs[cp] = glyph;
        }
    }

    private Texture2D? Add(int codePoint)
    {
        var (face, glyph) = _font.Resolve(codePoint);
        var scale = face.ScaleFor(Size);
        var advance = face.Advance(glyph) * scale;
        var coverage = face.Render(glyph, scale, out var x0, out var y0, out var w, out var h);
        if (w == 0 || h == 0)
        {
            Store(codePoint, new Glyph(null, default, 0, 0, advance));
            return null;
        }
        var (page, px, py) = Place(w, h);
        var pixels = page.Pixels;
        for (var row = 0; row < h; row++)
        {
            var dst = (py + row) * page.Width + px;
            for (var col = 0; col < w; col++) pixels[dst + col].A = coverage[row * w + col];
        }
        Store(codePoint, new Glyph(page, new Rect(px, py, w, h), x0, Baseline + y0, advance));
        return page;
    }

    private (Texture2D Page, int X, int Y) Place(int w, int h)
    {
        var page = _pages.Count > 0 ? _pages[^1] : null;
        if (page is not null && _shelfX + w + Padding > page.Width)
        {
            _shelfY += _shelfHeight + Padding;
            _shelfX = Padding;
            _shelfHeight = 0;
        }
        if (page is null || _shelfY + h + Padding > page.Height || w + 2 * Padding > page.Width)
        {
            var size = PageSize;
            while (size < Math.Max(w, h) + 2 * Padding) size *= 2;
            page = new Texture2D(size, size, TextureFormat.RGBA32)
            {
                Name = $"glyphs {_font.Name} {Size}px #{_pages.Count}",
                HideFlags = HideFlags.DontSave,
                // Glyphs are drawn at their own size on whole pixels, so the nearest texel is exact (and cheapest).
                FilterMode = FilterMode.Point,
            };
            Array.Fill(page.Pixels, new Color32(255, 255, 255, 0));
            _pages.Add(page);
            _shelfX = Padding;
            _shelfY = Padding;
            _shelfHeight = 0;
        }
        var x = _shelfX;
        _shelfX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return (page, x, _shelfY);
    }
}
