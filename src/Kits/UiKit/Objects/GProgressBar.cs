using EngineCore;

namespace UiKit;

/// <summary>A bar that fills from the left as its value goes from <see cref="Min"/> to <see cref="Max"/>.</summary>
/// <remarks>A value outside the range is kept as set and drawn at the nearest end.</remarks>
public class GProgressBar : GObject
{
    private double _min;
    private double _max = 100;

    /// <summary>The value of an empty bar.</summary>
    public double Min
    {
        get => _min;
        set => _min = value;
    }

    /// <summary>The value of a full bar.</summary>
    public double Max
    {
        get => _max;
        set => _max = value;
    }

    /// <summary>The value shown.</summary>
    public double Value { get; set; }

    /// <summary>How full the bar is, from 0 to 1.</summary>
    public float Fraction => _max > _min ? (float)Math.Clamp((Value - _min) / (_max - _min), 0, 1) : 0f;

    /// <summary>The colour of the empty track.</summary>
    public Color TrackColor { get; set; } = new(0f, 0f, 0f, 0.35f);

    /// <summary>The colour of the filled part.</summary>
    public Color BarColor { get; set; } = new Color32(0xFF, 0xC8, 0x3D);

    /// <summary>Outline colour of the track; none by default.</summary>
    public Color? LineColor { get; set; }

    /// <summary>Outline width.</summary>
    public float LineSize { get; set; } = 2f;

    /// <summary>Corner radius of track and bar; a radius of half the height gives round ends.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Gap between the track's edge and the bar.</summary>
    public float Inset { get; set; }

    /// <summary>Moves the value to <paramref name="value"/> over the given seconds.</summary>
    public GTweener TweenValue(double value, float duration) =>
        GTween.To((float)Value, (float)value, duration).SetTarget(this, TweenPropType.Progress);

    private protected override void DrawSelf(in UiTransform t, float alpha)
    {
        var track = t.MapRect(0f, 0f, Width, Height);
        Skin.Box(track, CornerRadius, TrackColor, LineColor, LineSize, alpha, t.Scale.X);
        var inner = Inset * t.Scale.X;
        var width = (track.Width - 2 * inner) * Fraction;
        if (width <= 0.5f) return;
        var bar = new Rect(track.X + inner, track.Y + inner, width, track.Height - 2 * inner);
        var radius = MathF.Max(0f, CornerRadius - Inset) * t.Scale.X;
        Skin.Rounded(bar, MathF.Min(radius, width / 2f), Skin.Fade(BarColor, alpha));
        // A lighter upper half gives the bar some depth.
        var sheen = new Rect(bar.X, bar.Y, bar.Width, bar.Height * 0.45f);
        Skin.Rounded(sheen, MathF.Min(radius, MathF.Min(width, sheen.Height) / 2f), new Color(1f, 1f, 1f, 0.22f * alpha));
    }
}
