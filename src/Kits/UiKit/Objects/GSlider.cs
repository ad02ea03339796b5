using EngineCore;

namespace UiKit;

/// <summary>A progress bar the player can drag: pressing or dragging on it sets the value; a round grip marks it.</summary>
/// <remarks><see cref="OnChanged"/> follows each change made by the pointer, not changes made from code.
/// A slider that is not touchable (or not <see cref="CanDrag"/>) is a plain progress bar.</remarks>
public class GSlider : GProgressBar
{
    /// <summary>Whether the pointer can change the value.</summary>
    public bool CanDrag { get; set; } = true;

    /// <summary>Whether values snap to whole numbers when dragged.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>The grip's colour; none (or a transparent colour) draws no grip.</summary>
    public Color? GripColor { get; set; } = Color.White;

    /// <summary>The value changed through the pointer.</summary>
    public EventListener OnChanged => Listener("onChanged");

    protected override void OnTouchBeginDefault(EventContext context) => DragTo(context.Position);

    protected override void OnTouchMoveDefault(EventContext context) => DragTo(context.Position);

    internal override GObject? HitTest(in UiTransform parent, Vector2 point) =>
        CanDrag ? base.HitTest(parent, point) : null;

    private void DragTo(Vector2 screenPoint)
    {
        if (!CanDrag || Width <= 0f) return;
        var local = GlobalToLocal(screenPoint);
        var k = Math.Clamp(local.X / Width, 0f, 1f);
        var value = Min + (Max - Min) * k;
        if (WholeNumbers) value = Math.Round(value);
        if (value == Value) return;
        Value = value;
        OnChanged.Call();
    }

    private protected override void DrawSelf(in UiTransform t, float alpha)
    {
        base.DrawSelf(t, alpha);
        if (GripColor is not { A: > 0f } grip) return;
        var d = Height * 1.6f;
        var center = t.Map(Width * Fraction, Height / 2f);
        var size = d * t.Scale.Y;
        Skin.Rounded(new Rect(center.X - size / 2f, center.Y - size / 2f + 3f * t.Scale.Y, size, size), size / 2f, new Color(0f, 0f, 0f, 0.25f * alpha));
        Skin.Rounded(new Rect(center.X - size / 2f, center.Y - size / 2f, size, size), size / 2f, Skin.Fade(grip, alpha));
    }
}
