using EngineCore;

namespace UiKit;

/// <summary>A drop-down choice: shows the selected item's text; a click opens a list of the items over everything,
/// and a click on an item selects it. Each item may carry a value (the environment name behind a label).</summary>
/// <remarks><see cref="OnChanged"/> follows a choice in the list that changed the selection; setting
/// <see cref="SelectedIndex"/> from code raises nothing. The list closes on a choice, on a click outside it and
/// on a second click on the box.</remarks>
public class GComboBox : GComponent
{
    private string[] _items = [];
    private string[] _values = [];
    private int _selected = -1;
    private GComponent? _popup;

    /// <summary>Makes a combo box with a title field for the selected text.</summary>
    public GComboBox()
    {
        BackgroundColor = Color.White;
        LineColor = new Color(0.78f, 0.8f, 0.84f);
        LineSize = 2f;
        CornerRadius = 14f;
        var title = new GTextField
        {
            Name = GButton.TitleName,
            AutoSize = AutoSizeType.None,
            SingleLine = true,
            VerticalAlign = VertAlignType.Middle,
            FontSize = 30f,
            Touchable = false,
        };
        AddChild(title);
        Title = title;
    }

    /// <summary>The texts of the items, in order; setting keeps the selection when it is still in range.</summary>
    public string[] Items
    {
        get => [.. _items];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _items = [.. value];
            if (_selected >= _items.Length) _selected = _items.Length - 1;
            if (_selected < 0 && _items.Length > 0) _selected = 0;
            UpdateTitle();
        }
    }

    /// <summary>The values of the items, in the same order (an item without a value has its text as value).</summary>
    public string[] Values
    {
        get => [.. _values];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _values = [.. value];
        }
    }

    /// <summary>The selected item's index; -1 for none.</summary>
    public int SelectedIndex
    {
        get => _selected;
        set
        {
            if (value < -1 || value >= _items.Length)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{this} has items 0 to {_items.Length - 1} (-1 selects none).");
            _selected = value;
            UpdateTitle();
        }
    }

    /// <summary>The selected item's value, or null with no selection; setting selects the first item of that value.</summary>
    public string? Value
    {
        get => _selected < 0 ? null : ValueAt(_selected);
        set
        {
            for (var i = 0; i < _items.Length; i++)
            {
                if (ValueAt(i) != value) continue;
                SelectedIndex = i;
                return;
            }
            SelectedIndex = -1;
        }
    }

    /// <summary>The selected item's text, or "".</summary>
    public string Text => _selected < 0 ? "" : _items[_selected];

    /// <summary>How many items the open list shows before it scrolls.</summary>
    public int VisibleItemCount { get; set; } = 8;

    /// <summary>The colour of the texts.</summary>
    public Color TextColor
    {
        get => Title.TextColor;
        set => Title.TextColor = value;
    }

    /// <summary>The glyph height of the texts.</summary>
    public float FontSize
    {
        get => Title.FontSize;
        set => Title.FontSize = value;
    }

    /// <summary>The font of the texts (null: the default font).</summary>
    public Font? Font
    {
        get => Title.Font;
        set => Title.Font = value;
    }

    /// <summary>The open list's background.</summary>
    public Color PopupColor { get; set; } = Color.White;

    /// <summary>The selected item's background in the open list.</summary>
    public Color HighlightColor { get; set; } = new Color32(0xDC, 0xEB, 0xFF);

    /// <summary>The colour of an item under the pointer in the open list.</summary>
    public Color HoverColor { get; set; } = new Color32(0xF0, 0xF4, 0xFA);

    /// <summary>The text field showing the selected item's text.</summary>
    public GTextField Title { get; }

    /// <summary>Whether the list of items is open.</summary>
    public bool IsOpen => _popup is not null && _popup.Parent is not null;

    /// <summary>The open list, while it is open.</summary>
    public GList? PopupList => IsOpen ? _popup!.GetChild<GList>("list") : null;

    /// <summary>The selection changed through the list.</summary>
    public EventListener OnChanged => Listener("onChanged");

    /// <summary>Opens the list of items under the box (above it when there is no room below).</summary>
    public void Open()
    {
        if (IsOpen || _items.Length == 0) return;
        var root = GRoot.Instance;
        var bounds = GlobalBounds;
        var itemHeight = MathF.Max(40f, bounds.Height);
        var pad = 8f;
        var shown = Math.Clamp(_items.Length, 1, Math.Max(1, VisibleItemCount));
        var popup = new GComponent
        {
            Name = "combo_popup",
            Opaque = true,
            BackgroundColor = PopupColor,
            LineColor = LineColor,
            LineSize = LineSize,
            CornerRadius = CornerRadius,
            ShadowColor = new Color(0f, 0f, 0f, 0.25f),
            ShadowDrop = 10f,
        };
        popup.SetSize(bounds.Width, shown * itemHeight + 2 * pad);
        var below = bounds.YMax + 8f;
        var y = below + popup.Height <= root.Height ? below : MathF.Max(0f, bounds.Y - 8f - popup.Height);
        popup.SetPosition(bounds.X, y);
        var list = new GList
        {
            Name = "list",
            Layout = ListLayoutType.SingleColumn,
            ItemFactory = () => MakeItem(bounds.Width - 2 * pad, itemHeight, bounds.Height / MathF.Max(1f, Height)),
        };
        list.SetPosition(pad, pad);
        list.SetSize(bounds.Width - 2 * pad, shown * itemHeight);
        popup.AddChild(list);
        list.SetItems(_items);
        list.SelectedIndex = _selected;
        list.ScrollToView(_selected);
        list.OnClickItem.Add(context => Choose(list.GetChildIndex((GObject)context.Data!)));
        _popup = popup;
        root.ShowPopup(popup, this);
    }

    /// <summary>Closes the list of items.</summary>
    public void Close()
    {
        if (_popup is null) return;
        var popup = _popup;
        _popup = null;
        if (GRoot.Instance.Popup == popup) GRoot.Instance.HidePopup();
        popup.Dispose();
    }

    public override void Dispose()
    {
        Close();
        base.Dispose();
    }

    protected override void OnSizeChanged(float dw, float dh)
    {
        base.OnSizeChanged(dw, dh);
        Title.SetPosition(20f, 0f);
        Title.SetSize(MathF.Max(0f, Width - 64f), Height);
    }

    protected override void OnClickDefault(EventContext context)
    {
        if (IsOpen) Close();
        else Open();
    }

    internal override GObject? HitTest(in UiTransform parent, Vector2 point)
    {
        if (!InternalVisible || !Touchable) return null;
        return Contains(parent.Child(this), point) ? this : null;
    }

    private protected override void DrawSelf(in UiTransform t, float alpha)
    {
        if (_popup is not null && _popup.Parent is null) Close();
        var hover = GRoot.Instance.HoverTarget == this;
        Skin.Box(t.MapRect(0f, 0f, Width, Height), CornerRadius, BackgroundColor, hover || IsOpen ? HighlightBorder : LineColor, LineSize, alpha, t.Scale.X);
        // The arrow: a small downward triangle of the text colour, drawn as a glyph.
        var arrow = IsOpen ? "▲" : "▼";
        var size = Title.FontSize * 0.55f * t.Scale.Y;
        var m = Drawing.MeasureText(arrow, size, Title.Font);
        var at = t.Map(Width - 24f, Height / 2f);
        Drawing.DrawText(arrow, new Vector2(at.X - m.X, at.Y - m.Y / 2f), size, Skin.Fade(Title.TextColor, alpha * 0.7f), Title.Font);
    }

    private Color HighlightBorder => new Color32(0x2F, 0x80, 0xED);

    private void Choose(int index)
    {
        var changed = index != _selected;
        if (index >= 0 && index < _items.Length) SelectedIndex = index;
        Close();
        if (changed) OnChanged.Call();
    }

    private GObject MakeItem(float width, float height, float scale)
    {
        var item = new GButton
        {
            Mode = ButtonMode.Radio,
            FillColor = PopupColor,
            OverColor = HoverColor,
            DownColor = HighlightColor,
            SelectedColor = HighlightColor,
            CornerRadius = MathF.Max(0f, CornerRadius - 6f),
            TitleColor = Title.TextColor,
            TitleFontSize = Title.FontSize * scale,
            TitleFont = Title.Font,
        };
        item.SetSize(width, height);
        var title = item.EnsureTitle();
        title.Align = AlignType.Left;
        title.SetPosition(18f, 0f);
        title.SetSize(width - 36f, height);
        return item;
    }

    private string ValueAt(int index) => index < _values.Length ? _values[index] : _items[index];

    private void UpdateTitle() => Title.Text = Text;
}
