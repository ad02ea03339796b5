using EngineCore;

namespace UiKit;

/// <summary>Shows an image by address: a package item ("ui://Package/Image") or an external address, fitted into
/// its box. External addresses go through <see cref="LoadExternal"/>, which a loader extension overrides
/// (<see cref="UIObjectFactory.SetLoaderExtension(System.Type)"/>); it ends by calling <see cref="OnExternalLoadSuccess"/> or
/// <see cref="OnExternalLoadFailed"/>, at once or frames later.</summary>
/// <remarks>Main thread only. The toolkit's own external load reads a texture resource of that path. A loader never
/// destroys an external texture: <see cref="FreeExternal"/> only lets go of it, and its owner (a cache, the
/// resources) decides when it goes. A disposed loader ignores completions that arrive late.</remarks>
public class GLoader : GObject
{
    private string _url = "";
    private bool _external;

    /// <summary>The address shown; setting another one drops the current content and loads the new one.</summary>
    public string Url
    {
        get => _url;
        set
        {
            value ??= "";
            if (value == _url) return;
            ClearContent();
            _url = value;
            LoadFailed = false;
            if (_url.Length > 0 && !IsDisposed) LoadContent();
        }
    }

    /// <summary>How the content is fitted into the box.</summary>
    public LoaderFillType Fill { get; set; } = LoaderFillType.Scale;

    /// <summary>Horizontal placement of the content.</summary>
    public AlignType Align { get; set; } = AlignType.Center;

    /// <summary>Vertical placement of the content.</summary>
    public VertAlignType VerticalAlign { get; set; } = VertAlignType.Middle;

    /// <summary>Multiplies the content's colours.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The texture shown, or null while nothing is loaded.</summary>
    public UITexture? Texture { get; private set; }

    /// <summary>Whether the last load of the address failed.</summary>
    public bool LoadFailed { get; private set; }

    /// <summary>Loads content whose address is not a package item; the toolkit's own form reads a texture resource.</summary>
    protected virtual void LoadExternal()
    {
        var texture = Resources.Load<Texture2D>(_url);
        if (texture is null) OnExternalLoadFailed();
        else OnExternalLoadSuccess(new UITexture(texture, owns: false));
    }

    /// <summary>Lets go of external content that is no longer shown; the toolkit's own form keeps the texture alive for its owner.</summary>
    protected virtual void FreeExternal(UITexture texture)
    {
    }

    /// <summary>Completes an external load with its texture (ignored once the loader is disposed).</summary>
    protected void OnExternalLoadSuccess(UITexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (IsDisposed) return;
        if (Texture is not null && _external && Texture != texture) FreeExternal(Texture);
        Texture = texture;
        _external = true;
        LoadFailed = false;
    }

    /// <summary>Reports that an external load failed: the loader stays empty.</summary>
    protected void OnExternalLoadFailed()
    {
        if (IsDisposed) return;
        LoadFailed = true;
        EngineLog.Debug($"{this}: the image \"{_url}\" could not be loaded.");
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
        ClearContent();
        base.Dispose();
    }

    private void LoadContent()
    {
        if (_url.StartsWith(UIPackage.UrlPrefix, StringComparison.Ordinal))
        {
            Texture = UIPackage.GetImageByUrl(_url);
            _external = false;
            if (Texture is null)
            {
                LoadFailed = true;
                EngineLog.Warning($"{this}: \"{_url}\" is not an image of a loaded UI package.");
            }
            return;
        }
        LoadExternal();
    }

    private void ClearContent()
    {
        var texture = Texture;
        Texture = null;
        if (texture is not null && _external) FreeExternal(texture);
        _external = false;
    }

    private protected override void DrawSelf(in UiTransform t, float alpha)
    {
        if (Texture is not { IsDisposed: false } texture || texture.Width <= 0f || texture.Height <= 0f) return;
        float w = texture.Width, h = texture.Height;
        switch (Fill)
        {
            case LoaderFillType.Scale:
            case LoaderFillType.ScaleNoBorder:
            {
                var kx = Width / w;
                var ky = Height / h;
                var k = Fill == LoaderFillType.Scale ? MathF.Min(kx, ky) : MathF.Max(kx, ky);
                w *= k;
                h *= k;
                break;
            }
            case LoaderFillType.ScaleFree:
                w = Width;
                h = Height;
                break;
        }
        var x = Align switch { AlignType.Center => (Width - w) / 2f, AlignType.Right => Width - w, _ => 0f };
        var y = VerticalAlign switch { VertAlignType.Middle => (Height - h) / 2f, VertAlignType.Bottom => Height - h, _ => 0f };
        var clip = Fill == LoaderFillType.ScaleNoBorder;
        if (clip) Drawing.BeginClip(t.MapRect(0f, 0f, Width, Height));
        texture.Draw(t.MapRect(x, y, w, h), Skin.Fade(Color, alpha));
        if (clip) Drawing.EndClip();
    }
}
