namespace EngineCore.Backends.Headless;

/// <summary>The render device without a GPU: records every call of a frame and draws render textures (and, when
/// asked, the screen) on the CPU, so read-back, full-screen passes and screenshots work headless.</summary>
/// <remarks>Main thread only. Textures are copied on upload, as a GPU would hold them: pixel changes show after Apply.</remarks>
public sealed class HeadlessRenderDevice : IRenderDevice, IShaderHost
{
    private readonly Func<(int, int)> _screenSize;
    private readonly Dictionary<int, PixelImage> _images = [];
    private readonly Dictionary<int, int> _versions = [];
    private List<DrawCommand> _current = new(256);
    private List<DrawCommand> _last = new(256);
    private PixelImage? _screen;
    private RenderTexture? _target;
    private Rect? _clip;
    private int _nextId;

    /// <summary>Makes a device whose screen has the size <paramref name="screenSize"/> answers.</summary>
    public HeadlessRenderDevice(Func<(int, int)> screenSize)
    {
        _screenSize = screenSize;
        LastFrame = new FrameRecord(_last);
        CurrentFrame = new FrameRecord(_current);
    }

    /// <summary>What the last finished frame drew.</summary>
    public FrameRecord LastFrame { get; private set; }

    /// <summary>What the frame being drawn has drawn so far (drawing outside frames lands here too).</summary>
    public FrameRecord CurrentFrame { get; private set; }

    /// <summary>Also draws the screen into a CPU image each frame (off by default: recording alone costs least).</summary>
    public bool RasterizeScreen { get; set; }

    public bool IsDisposed { get; private set; }

    public bool SupportsImageEffects => true;

    public (int Width, int Height) ScreenPixelSize => _screenSize();

    public bool IsShaderSupported(Shader shader) => shader.Cpu is not null;

    /// <summary>Starts a frame; what was drawn since the last frame ended (render textures drawn on demand) counts to it.</summary>
    internal void BeginFrame(bool rasterizeScreen)
    {
        var (w, h) = _screenSize();
        if (rasterizeScreen || RasterizeScreen)
        {
            if (_screen is null || _screen.Width != w || _screen.Height != h) _screen = new PixelImage(w, h, new Color32[w * h]);
            Array.Fill(_screen.Pixels, new Color32(0, 0, 0, 255));
        }
        else
        {
            _screen = null;
        }
        _target = null;
        _clip = null;
    }

    /// <summary>Ends a frame: it becomes <see cref="LastFrame"/>.</summary>
    internal void EndFrame()
    {
        (_current, _last) = (_last, _current);
        _current.Clear();
        (LastFrame, CurrentFrame) = (CurrentFrame, LastFrame);
    }

    public void SetTarget(RenderTexture? target)
    {
        _target = target;
        _clip = null;
        if (target is not null) ImageOf(target);
    }

    public void SetClip(Rect? clip) => _clip = clip;

    public void Clear(Color32 color)
    {
        var (w, h) = _target is null ? _screenSize() : (_target.Width, _target.Height);
        Record(new DrawCommand(DrawCommandKind.Clear, new Rect(0, 0, w, h), color, _target));
        if (TargetImage() is { } img) SoftwareRaster.Clear(img, SoftwareRaster.Bounds.Of(img, _clip), color);
    }

    public void FillRect(Rect rect, Color32 color)
    {
        Record(new DrawCommand(DrawCommandKind.Rectangle, rect, color, _target));
        if (TargetImage() is { } img) SoftwareRaster.FillRect(img, SoftwareRaster.Bounds.Of(img, _clip), rect, color);
    }

    public void StrokeRect(Rect rect, float thickness, Color32 color)
    {
        Record(new DrawCommand(DrawCommandKind.RectangleLines, rect, color, _target, Size: thickness));
        if (TargetImage() is not { } img) return;
        var b = SoftwareRaster.Bounds.Of(img, _clip);
        var t = MathF.Min(thickness, MathF.Min(rect.Width, rect.Height) / 2f);
        SoftwareRaster.FillRect(img, b, new Rect(rect.X, rect.Y, rect.Width, t), color);
        SoftwareRaster.FillRect(img, b, new Rect(rect.X, rect.YMax - t, rect.Width, t), color);
        SoftwareRaster.FillRect(img, b, new Rect(rect.X, rect.Y + t, t, rect.Height - 2 * t), color);
        SoftwareRaster.FillRect(img, b, new Rect(rect.XMax - t, rect.Y + t, t, rect.Height - 2 * t), color);
    }

    public void FillRoundedRect(Rect rect, float radius, Color32 color)
    {
        Record(new DrawCommand(DrawCommandKind.RoundedRectangle, rect, color, _target, Size: radius));
        if (TargetImage() is { } img) SoftwareRaster.FillRoundedRect(img, SoftwareRaster.Bounds.Of(img, _clip), rect, radius, color);
    }

    public void DrawTexture(Texture texture, Rect source, Rect dest, Vector2 origin, float rotation, Color32 tint)
    {
        Record(new DrawCommand(DrawCommandKind.Texture, dest, tint, _target, Texture: texture, Source: source, Rotation: rotation));
        if (TargetImage() is { } img)
            SoftwareRaster.DrawTexture(img, SoftwareRaster.Bounds.Of(img, _clip), ImageOf(texture), source, dest, origin, rotation, tint);
    }

    public void DrawText(Font font, string text, Vector2 position, float pixelSize, Color32 color)
    {
        var size = font.Measure(text, pixelSize);
        Record(new DrawCommand(DrawCommandKind.Text, new Rect(position.X, position.Y, size.X, size.Y), color, _target, text, pixelSize, Font: font));
        if (font.IsBuiltin || TargetImage() is not { } img) return;
        var sink = new GlyphSink(this, img, SoftwareRaster.Bounds.Of(img, _clip), color);
        TextLayout.ForEachGlyph(font, text, position, pixelSize, ref sink);
    }

    public void Blit(Texture source, RenderTexture? destination, Material? material)
    {
        var (w, h) = destination is null ? _screenSize() : (destination.Width, destination.Height);
        Record(new DrawCommand(DrawCommandKind.Blit, new Rect(0, 0, w, h), new Color32(255, 255, 255), destination, Texture: source, Material: material));
        var to = destination is null ? _screen : ImageOf(destination);
        if (to is null) return;
        var from = ImageOf(source);
        var cpu = material?.Shader.Cpu;
        if (from.Width == to.Width && from.Height == to.Height)
        {
            // Same size, the usual case of image effects: no resampling and no scratch image.
            if (cpu is not null) cpu.Run(from.Pixels, to.Pixels, material!);
            else from.Pixels.CopyTo(to.Pixels, 0);
            return;
        }
        var stretched = new PixelImage(to.Width, to.Height, new Color32[to.Pixels.Length]);
        SoftwareRaster.Stretch(from, stretched);
        if (cpu is not null) cpu.Run(stretched.Pixels, to.Pixels, material!);
        else stretched.Pixels.CopyTo(to.Pixels, 0);
    }

    public void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<Color32> into)
    {
        var img = source is null ? _screen : ImageOf(source);
        if (img is null)
        {
            into[..(width * height)].Clear();
            return;
        }
        for (var row = 0; row < height; row++)
            img.Pixels.AsSpan((y + row) * img.Width + x, width).CopyTo(into.Slice(row * width, width));
    }

    public void Release(Texture texture)
    {
        if (texture.Device != this) return;
        _images.Remove(texture.DeviceId);
        _versions.Remove(texture.DeviceId);
    }

    void IShaderHost.ReleaseShader(Shader shader) { }

    /// <summary>The CPU image of a render texture or a texture's uploaded copy (made or refreshed as needed).</summary>
    internal PixelImage ImageOf(Texture texture)
    {
        if (texture.Device != this || !_images.TryGetValue(texture.DeviceId, out var img))
        {
            texture.DeviceId = ++_nextId;
            texture.Device = this;
            img = texture is Texture2D t2 ? new PixelImage(t2.Width, t2.Height, t2.CopyPixels()) : new PixelImage(texture.Width, texture.Height, new Color32[texture.Width * texture.Height]);
            _images[texture.DeviceId] = img;
            if (texture is Texture2D t) _versions[texture.DeviceId] = t.Version;
        }
        else if (texture is Texture2D t && _versions[texture.DeviceId] != t.Version)
        {
            img = new PixelImage(t.Width, t.Height, t.CopyPixels());
            _images[texture.DeviceId] = img;
            _versions[texture.DeviceId] = t.Version;
        }
        img.Filter = texture.FilterMode;
        img.Wrap = texture.WrapMode;
        return img;
    }

    internal void Dispose() => IsDisposed = true;

    private PixelImage? TargetImage() => _target is null ? _screen : ImageOf(_target);

    private void Record(in DrawCommand command) => _current.Add(command);

    private readonly struct GlyphSink(HeadlessRenderDevice device, PixelImage image, SoftwareRaster.Bounds bounds, Color tint) : IGlyphSink
    {
        public void Glyph(Texture2D page, Rect source, Rect dest) =>
            SoftwareRaster.DrawTexture(image, bounds, device.ImageOf(page), source, dest, Vector2.Zero, 0f, tint);
    }
}
