using Raylib_cs;
using static Raylib_cs.Raylib;
using RlRenderTexture = Raylib_cs.RenderTexture2D;

namespace EngineCore.Backends.Raylib;

/// <summary>The large GPU pages that ready images of text live in, filled shelf by shelf; when all are full the
/// oldest is cleared and filled again.</summary>
/// <remarks>Main thread only. An image remembers its page's generation: a recycled page makes it stale.</remarks>
internal sealed class TextCachePages
{
    public const int PageSize = 2048;
    private const int MaxPages = 4;
    private const int Gap = 1;

    internal sealed class Page
    {
        public RlRenderTexture Target;
        public int ShelfX = Gap;
        public int ShelfY = Gap;
        public int ShelfHeight;
        public long Generation;
    }

    private readonly List<Page> _pages = [];
    private long _generation;

    /// <summary>Whether an image of this size fits a page at all.</summary>
    public static bool Fits(int width, int height) => width + 2 * Gap <= PageSize && height + 2 * Gap <= PageSize;

    /// <summary>Finds room for an image of <paramref name="width"/> x <paramref name="height"/> (which <see cref="Fits"/>).</summary>
    public (Page Page, int X, int Y) Place(RaylibRenderDevice device, int width, int height)
    {
        var page = _pages.Count > 0 ? _pages[^1] : null;
        if (page is not null && page.ShelfX + width + Gap > PageSize)
        {
            page.ShelfY += page.ShelfHeight + Gap;
            page.ShelfX = Gap;
            page.ShelfHeight = 0;
        }
        if (page is null || page.ShelfY + height + Gap > PageSize)
        {
            if (_pages.Count < MaxPages)
            {
                page = new Page { Target = LoadRenderTexture(PageSize, PageSize) };
                SetTextureFilter(page.Target.Texture, TextureFilter.Point);
                _pages.Add(page);
            }
            else
            {
                // Recycle the oldest page (the list runs oldest first): its images are drawn glyph by glyph until made again.
                page = _pages[0];
                _pages.RemoveAt(0);
                _pages.Add(page);
                page.ShelfX = Gap;
                page.ShelfY = Gap;
                page.ShelfHeight = 0;
            }
            page.Generation = ++_generation;
            device.DrawIntoCachePage(page.Target, static () => ClearBackground(new Raylib_cs.Color(0, 0, 0, 0)));
        }
        var x = page.ShelfX;
        page.ShelfX += width + Gap;
        page.ShelfHeight = Math.Max(page.ShelfHeight, height);
        return (page, x, page.ShelfY);
    }

    /// <summary>Forgets the pages; with <paramref name="unload"/>, frees them on the GPU too (the window stays open).</summary>
    public void Dispose(bool unload)
    {
        if (unload)
        {
            foreach (var page in _pages) UnloadRenderTexture(page.Target);
        }
        _pages.Clear();
    }
}
