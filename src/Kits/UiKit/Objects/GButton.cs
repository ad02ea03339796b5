using EngineCore;

namespace UiKit;

/// <summary>A button: a box that lights up under the pointer and darkens while pressed, a title (the text field child
/// "title"), a click event, and as a toggle (<see cref="ButtonMode.Check"/>) a selected state flipped by each click.</summary>
/// <remarks>The whole button takes the touch: its children never do. A toggle's state changes before the click
/// handlers run, so they read the new state; <see cref="OnChanged"/> follows each change made by a click.</remarks>
public class GButton : GComponent
{
    /// <summary>The name of the title text field.</summary>
    public const string TitleName = "title";

    private Color _titleColor = Color.White;
    private float _titleFontSize = 32f;
    private Font? _titleFont;
    private bool _autoTitle;

    /// <summary>How a click changes the button.</summary>
    public ButtonMode Mode { get; set; }

    /// <summary>What the button draws under its children.</summary>
    public ButtonLook Look { get; set; }

    /// <summary>The selected state of a toggle or radio button.</summary>
    public bool Selected { get; set; }

    /// <summary>The box's colour at rest.</summary>
    public Color FillColor { get; set; } = new Color32(0x2F, 0x80, 0xED);

    /// <summary>The box's colour under the pointer (null: a lighter rest colour).</summary>
    public Color? OverColor { get; set; }

    /// <summary>The box's colour while pressed (null: a darker rest colour).</summary>
    public Color? DownColor { get; set; }

    /// <summary>The box's colour while selected (null: the rest colour).</summary>
    public Color? SelectedColor { get; set; }

    /// <summary>The title's colour while selected (null: the title colour).</summary>
    public Color? SelectedTitleColor { get; set; }

    /// <summary>The title's text.</summary>
    public string Title
    {
        get => TitleField?.Text ?? "";
        set => EnsureTitle().Text = value ?? "";
    }

    /// <summary>The title's colour.</summary>
    public Color TitleColor
    {
        get => _titleColor;
        set
        {
            _titleColor = value;
            if (TitleField is { } f) f.TextColor = value;
        }
    }

    /// <summary>The title's glyph height.</summary>
    public float TitleFontSize
    {
        get => _titleFontSize;
        set
        {
            _titleFontSize = value;
            if (TitleField is { } f) f.FontSize = value;
        }
    }

    /// <summary>The title's font (null: the default font).</summary>
    public Font? TitleFont
    {
        get => _titleFont;
        set
        {
            _titleFont = value;
            if (TitleField is { } f) f.Font = value;
        }
    }

    /// <summary>The title text field, when there is one.</summary>
    public GTextField? TitleField => GetChild(TitleName) as GTextField;

    /// <summary>The selected state changed through a click.</summary>
    public EventListener OnChanged => Listener("onChanged");

    /// <summary>Clicks the button from code: the same state change and handlers as a click by the pointer.</summary>
    public void FireClick() => Bubble("onClick", null, Input.PointerPosition);

    /// <summary>The title child, made (filling the button, centred) when the package gave none.</summary>
    public GTextField EnsureTitle()
    {
        if (TitleField is { } existing) return existing;
        var title = new GTextField
        {
            Name = TitleName,
            AutoSize = AutoSizeType.None,
            SingleLine = true,
            Align = Look == ButtonLook.CheckBox ? AlignType.Left : AlignType.Center,
            VerticalAlign = VertAlignType.Middle,
            TextColor = _titleColor,
            FontSize = _titleFontSize,
            Font = _titleFont,
            Touchable = false,
        };
        AddChild(title);
        _autoTitle = true;
        LayoutTitle(title);
        return title;
    }

    protected override void OnSizeChanged(float dw, float dh)
    {
        base.OnSizeChanged(dw, dh);
        if (_autoTitle && TitleField is { } title) LayoutTitle(title);
    }

    private void LayoutTitle(GTextField title)
    {
        var left = Look == ButtonLook.CheckBox ? CheckBoxSize + 18f : 0f;
        title.Align = Look == ButtonLook.CheckBox ? AlignType.Left : title.Align;
        title.SetPosition(left, 0f);
        title.SetSize(MathF.Max(0f, Width - left), Height);
    }

    private float CheckBoxSize => MathF.Min(Height, 56f) * 0.75f;

    protected override void OnClickDefault(EventContext context)
    {
        switch (Mode)
        {
            case ButtonMode.Check:
                Selected = !Selected;
                OnChanged.Call();
                break;
            case ButtonMode.Radio when !Selected:
                Selected = true;
                OnChanged.Call();
                break;
        }
    }

    internal override GObject? HitTest(in UiTransform parent, Vector2 point)
    {
        if (!InternalVisible || !Touchable) return null;
        return Contains(parent.Child(this), point) ? this : null;
    }

    private protected override void DrawSelf(in UiTransform t, float alpha)
    {
        var root = GRoot.Instance;
        var hover = root.HoverTarget == this;
        var down = hover && root.PressedTarget == this;
        if (TitleField is { } title) title.TextColor = Selected && SelectedTitleColor is { } st ? st : _titleColor;
        switch (Look)
        {
            case ButtonLook.Fill:
            {
                var rest = Selected && SelectedColor is { } sel ? sel : FillColor;
                var color = down ? DownColor ?? Shade(rest, 0.82f) : hover ? OverColor ?? Shade(rest, 1.12f) : rest;
                Skin.Box(t.MapRect(0f, 0f, Width, Height), CornerRadius, color, LineColor, LineSize, alpha, t.Scale.X, ShadowColor, ShadowDrop);
                break;
            }
            case ButtonLook.CheckBox:
                DrawCheckBox(t, alpha, hover);
                break;
        }
    }

    private void DrawCheckBox(in UiTransform t, float alpha, bool hover)
    {
        var size = CheckBoxSize;
        var box = t.MapRect(0f, (Height - size) / 2f, size, size);
        var radius = size * 0.22f;
        var line = LineColor ?? new Color(0.6f, 0.64f, 0.7f);
        if (Selected)
        {
            var fill = SelectedColor ?? FillColor;
            Skin.Box(box, radius, hover ? Shade(fill, 1.1f) : fill, null, 0f, alpha, t.Scale.X);
            var mark = "✓";
            var markSize = size * 0.8f * t.Scale.Y;
            var m = Drawing.MeasureText(mark, markSize, _titleFont);
            Drawing.DrawText(mark, new Vector2(box.X + (box.Width - m.X) / 2f, box.Y + (box.Height - m.Y) / 2f), markSize, Skin.Fade(Color.White, alpha), _titleFont);
        }
        else
        {
            Skin.Box(box, radius, Color.White, hover ? FillColor : line, MathF.Max(2f, LineSize), alpha, t.Scale.X);
        }
    }

    private static Color Shade(Color c, float k) =>
        k >= 1f
            ? new Color(c.R + (1f - c.R) * (k - 1f) * 1.5f, c.G + (1f - c.G) * (k - 1f) * 1.5f, c.B + (1f - c.B) * (k - 1f) * 1.5f, c.A)
            : new Color(c.R * k, c.G * k, c.B * k, c.A);
}
