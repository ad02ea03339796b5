using EngineCore;

namespace UiKit;

/// <summary>A plain rectangle, square or rounded, with a fill and an outline: backgrounds, dimming layers, bars.</summary>
/// <remarks>A graph takes touches where it is drawn, so a full-screen graph keeps touches from what lies below.</remarks>
public class GGraph : GObject
{
    /// <summary>The fill colour; none leaves the inside empty.</summary>
    public Color? FillColor { get; set; } = Color.White;

    /// <summary>The outline colour; none draws no outline.</summary>
    public Color? LineColor { get; set; }

    /// <summary>The outline width.</summary>
    public float LineSize { get; set; } = 1f;

    /// <summary>The corner radius; 0 is square.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Colour of a soft shadow under the rectangle; none by default.</summary>
    public Color? ShadowColor { get; set; }

    /// <summary>How far the shadow drops.</summary>
    public float ShadowDrop { get; set; } = 12f;

    /// <summary>Makes it a filled rectangle of a size and colour.</summary>
    public void DrawRect(float width, float height, Color fill, float cornerRadius = 0f)
    {
        SetSize(width, height);
        FillColor = fill;
        CornerRadius = cornerRadius;
    }

    private protected override void DrawSelf(in UiTransform t, float alpha) =>
        Skin.Box(t.MapRect(0f, 0f, Width, Height), CornerRadius, FillColor, LineColor, LineSize, alpha, t.Scale.X, ShadowColor, ShadowDrop);
}
