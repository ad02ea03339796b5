namespace EngineCore;

/// <summary>How a GUI control looks: font size, colours, text placement and padding.</summary>
public sealed class GuiStyle
{
    /// <summary>Glyph height in design pixels; 0 uses <see cref="Gui.DefaultFontSize"/>.</summary>
    public int FontSize { get; set; }

    /// <summary>The text colour.</summary>
    public Color TextColor { get; set; } = Color.White;

    /// <summary>The background colour (boxes, buttons, text fields); a zero alpha draws none.</summary>
    public Color Background { get; set; } = Color.Clear;

    /// <summary>The background under the pointer.</summary>
    public Color HoverBackground { get; set; } = Color.Clear;

    /// <summary>The background while pressed or focused.</summary>
    public Color ActiveBackground { get; set; } = Color.Clear;

    /// <summary>Where the text sits.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Space between the rectangle's edges and the text, in design pixels.</summary>
    public float Padding { get; set; } = 4f;

    /// <summary>The font; null uses the default font.</summary>
    public Font? Font { get; set; }

    /// <summary>A copy that can be changed without changing this style.</summary>
    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();
}
