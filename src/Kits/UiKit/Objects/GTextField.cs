using EngineCore;

namespace UiKit;

/// <summary>A text: one font, size and colour, line breaks ("\n"), wrapping at the width, alignment in its box,
/// an optional drop shadow, and the colour markup "[color=#rrggbb]...[/color]" (see <see cref="ColorMarkup"/>).</summary>
/// <remarks>Main thread only. The layout is made again only when the text or its look changes.</remarks>
public class GTextField : GObject
{
    private string _text = "";
    private Font? _font;
    private float _fontSize = 24f;
    private bool _markup = true;
    private bool _singleLine;
    private float _lineGap;
    private AutoSizeType _autoSize = AutoSizeType.Both;
    private TextBlock? _block;
    private bool _sizing;

    /// <summary>The text shown, with its markup.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            Invalidate();
        }
    }

    /// <summary>The font (null: the engine's default font, which falls back per character to fonts covering it).</summary>
    public Font? Font
    {
        get => _font;
        set
        {
            _font = value;
            Invalidate();
        }
    }

    /// <summary>Glyph height in design pixels.</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: a font size must be above 0.");
            _fontSize = value;
            Invalidate();
        }
    }

    /// <summary>The colour of text outside colour tags.</summary>
    public Color TextColor { get; set; } = new(0.12f, 0.14f, 0.18f);

    /// <summary>Whether "[color=#rrggbb]...[/color]" paints text (true) or shows as typed.</summary>
    public bool Markup
    {
        get => _markup;
        set
        {
            _markup = value;
            Invalidate();
        }
    }

    /// <summary>Whether line breaks show as spaces and nothing wraps.</summary>
    public bool SingleLine
    {
        get => _singleLine;
        set
        {
            _singleLine = value;
            Invalidate();
        }
    }

    /// <summary>Extra pixels between lines.</summary>
    public float LineGap
    {
        get => _lineGap;
        set
        {
            _lineGap = value;
            Invalidate();
        }
    }

    /// <summary>How the size follows the text.</summary>
    public AutoSizeType AutoSize
    {
        get => _autoSize;
        set
        {
            _autoSize = value;
            Invalidate();
        }
    }

    /// <summary>Horizontal placement of the lines in the box.</summary>
    public AlignType Align { get; set; }

    /// <summary>Vertical placement of the text in the box.</summary>
    public VertAlignType VerticalAlign { get; set; }

    /// <summary>Colour of a drop shadow under the text; none by default.</summary>
    public Color? ShadowColor { get; set; }

    /// <summary>How far the shadow is moved right and down.</summary>
    public Vector2 ShadowOffset { get; set; } = new(2f, 2f);

    /// <summary>Width of the laid-out text.</summary>
    public float TextWidth => Layout().Width;

    /// <summary>Height of the laid-out text.</summary>
    public float TextHeight => Layout().Height;

    /// <summary>The lines as laid out, without markup: what the field shows.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            var block = Layout();
            var lines = new List<string>(block.Lines.Count);
            foreach (var line in block.Lines)
                lines.Add(string.Concat(Enumerable.Range(line.FirstRun, line.RunCount).Select(i => block.Runs[i].Text)));
            return lines;
        }
    }

    /// <summary>The font used to draw: the field's own or the default.</summary>
    internal Font DrawFont => _font ?? EngineCore.Font.Default;

    protected override void OnSizeChanged(float dw, float dh)
    {
        if (!_sizing && dw != 0f && _autoSize != AutoSizeType.Both) _block = null;
    }

    private protected override void DrawSelf(in UiTransform t, float alpha)
    {
        var block = Layout();
        if (block.Lines.Count == 0) return;
        var font = DrawFont;
        var size = _fontSize * t.Scale.Y;
        var top = VerticalAlign switch
        {
            VertAlignType.Middle => (Height - block.Height) / 2f,
            VertAlignType.Bottom => Height - block.Height,
            _ => 0f,
        };
        var shadow = ShadowColor is { } sc && sc.A > 0f ? Skin.Fade(sc, alpha) : (Color?)null;
        var shadowShift = new Vector2(ShadowOffset.X * t.Scale.X, ShadowOffset.Y * t.Scale.Y);
        foreach (var line in block.Lines)
        {
            var left = Align switch
            {
                AlignType.Center => (Width - line.Width) / 2f,
                AlignType.Right => Width - line.Width,
                _ => 0f,
            };
            for (var r = line.FirstRun; r < line.FirstRun + line.RunCount; r++)
            {
                var run = block.Runs[r];
                var at = t.Map(left + run.X, top + line.Top);
                if (shadow is { } s) Drawing.DrawText(run.Text, at + shadowShift, size, s, font);
                Drawing.DrawText(run.Text, at, size, Skin.Fade(run.Color ?? TextColor, alpha), font);
            }
        }
    }

    /// <summary>The layout, made when missing; an auto-sized field takes the text's size here.</summary>
    private TextBlock Layout()
    {
        if (_block is not null) return _block;
        var wrap = _singleLine || _autoSize == AutoSizeType.Both ? 0f : Width;
        _block = TextBlock.Layout(_text, _markup, DrawFont, _fontSize, wrap, _singleLine, _lineGap);
        if (_autoSize != AutoSizeType.None)
        {
            _sizing = true;
            try
            {
                if (_autoSize == AutoSizeType.Both) SetSize(MathF.Ceiling(_block.Width), MathF.Ceiling(_block.Height));
                else SetSize(Width, MathF.Ceiling(_block.Height));
            }
            finally
            {
                _sizing = false;
            }
        }
        return _block;
    }

    private void Invalidate()
    {
        _block = null;
        // Auto-sized fields take their size at once, so a layout that reads it sees the new text's size.
        if (_autoSize != AutoSizeType.None) Layout();
    }
}
