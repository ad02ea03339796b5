using EngineCore;

namespace UiKit;

/// <summary>An image of a package (or any toolkit texture) stretched over the object's box, tinted by a colour.</summary>
public class GImage : GObject
{
    /// <summary>Makes an image object; images let touches through unless made touchable.</summary>
    public GImage()
    {
        Touchable = false;
    }

    /// <summary>The texture drawn; none draws nothing.</summary>
    public UITexture? Texture { get; set; }

    /// <summary>Multiplies the image's colours (white shows it as it is).</summary>
    public Color Color { get; set; } = Color.White;

    private protected override void DrawSelf(in UiTransform t, float alpha) =>
        Texture?.Draw(t.MapRect(0f, 0f, Width, Height), Skin.Fade(Color, alpha));
}
