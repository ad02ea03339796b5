namespace EngineCore;

/// <summary>Base of images the engine can draw: CPU-side textures and off-screen render targets.</summary>
/// <remarks>Main thread only. The GPU copy (when a window exists) is made by the render device on first use and
/// released when the texture is destroyed.</remarks>
public abstract class Texture : Object
{
    private FilterMode _filterMode = FilterMode.Bilinear;
    private TextureWrapMode _wrapMode = TextureWrapMode.Clamp;

    private protected Texture(int width, int height)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private protected set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private protected set; }

    /// <summary>How the texture is sampled when scaled.</summary>
    public FilterMode FilterMode
    {
        get => _filterMode;
        set
        {
            if (_filterMode == value) return;
            _filterMode = value;
            SamplingVersion++;
        }
    }

    /// <summary>What the texture shows outside its edges (a scrolled offset tiles with Repeat).</summary>
    public TextureWrapMode WrapMode
    {
        get => _wrapMode;
        set
        {
            if (_wrapMode == value) return;
            _wrapMode = value;
            SamplingVersion++;
        }
    }

    /// <summary>The device that holds this texture's GPU copy, or null.</summary>
    internal IRenderDevice? Device;

    /// <summary>The device's handle for this texture.</summary>
    internal int DeviceId;

    /// <summary>Raised on every change of the sampling settings, so the device can re-apply them.</summary>
    internal int SamplingVersion;

    /// <summary>The most pixels a texture may have on each side.</summary>
    internal const int MaxSide = 16384;

    internal static void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture must be 1 to {MaxSide} pixels on each side, not {width} x {height}.");
    }

    /// <summary>Lets the device forget the GPU copy.</summary>
    internal void ReleaseDeviceCopy()
    {
        if (Device is { } device && !device.IsDisposed) device.Release(this);
        Device = null;
        DeviceId = 0;
    }

    private protected override void OnDestroying() => ReleaseDeviceCopy();
}
