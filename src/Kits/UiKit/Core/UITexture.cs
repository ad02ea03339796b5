using EngineCore;

namespace UiKit;

/// <summary>The toolkit's texture: an engine texture, or a region of one, that images and loaders draw.</summary>
/// <remarks>Main thread only. <see cref="Dispose"/> destroys the engine texture when this object owns it (the
/// default); several UI objects may show one texture, and none of them disposes it.</remarks>
public sealed class UITexture : IDisposable
{
    /// <summary>Wraps a whole engine texture; with <paramref name="owns"/> disposing destroys it.</summary>
    public UITexture(Texture texture, bool owns = true)
        : this(texture, new Rect(0, 0, texture?.Width ?? 0, texture?.Height ?? 0), owns)
    {
    }

    /// <summary>Wraps a region of an engine texture, in texture pixels.</summary>
    public UITexture(Texture texture, Rect region, bool owns = true)
    {
        ArgumentNullException.ThrowIfNull(texture);
        NativeTexture = texture;
        Region = region;
        OwnsTexture = owns;
    }

    /// <summary>The engine texture drawn.</summary>
    public Texture NativeTexture { get; }

    /// <summary>The part of the engine texture drawn, in its pixels.</summary>
    public Rect Region { get; }

    /// <summary>Width of the region.</summary>
    public float Width => Region.Width;

    /// <summary>Height of the region.</summary>
    public float Height => Region.Height;

    /// <summary>Whether disposing destroys the engine texture.</summary>
    public bool OwnsTexture { get; }

    /// <summary>Whether the texture was disposed or its engine texture destroyed.</summary>
    public bool IsDisposed => _disposed || NativeTexture.IsDestroyed;

    private bool _disposed;

    /// <summary>Releases the texture (destroying the engine texture when owned).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (OwnsTexture && !NativeTexture.IsDestroyed) EngineCore.Object.Destroy(NativeTexture);
    }

    /// <summary>Draws the region over a screen rectangle with a tint.</summary>
    internal void Draw(Rect dest, Color tint)
    {
        if (IsDisposed || dest.Width <= 0f || dest.Height <= 0f) return;
        Drawing.DrawTexture(NativeTexture, Region, dest, Vector2.Zero, 0f, tint);
    }
}
