using EngineCore;

namespace UiKit;

/// <summary>A list of items made from a template (a package component, usually a button), laid out in a column, a
/// row or a grid, clipped to the list's box and scrolled by the wheel; one item can be selected.</summary>
/// <remarks>A click on an item first selects it (in <see cref="ListSelectionMode.Single"/>), then raises
/// <see cref="OnClickItem"/> with the item as the context's data. Setting <see cref="SelectedIndex"/> from code
/// raises nothing.</remarks>
public class GList : GComponent
{
    private readonly Dictionary<GObject, EventCallback1> _clickHandlers = [];
    private int _selected = -1;
    private float _scroll;
    private float _contentHeight;
    private float _contentWidth;
    private bool _laying;

    /// <summary>Makes an empty list; it clips its items and keeps touches on its empty area.</summary>
    public GList()
    {
        Clip = true;
        Opaque = true;
    }

    /// <summary>How items are placed.</summary>
    public ListLayoutType Layout { get; set; }

    /// <summary>Items per row of a grid.</summary>
    public int Columns { get; set; } = 1;

    /// <summary>Pixels between rows.</summary>
    public float LineGap { get; set; }

    /// <summary>Pixels between columns.</summary>
    public float ColumnGap { get; set; }

    /// <summary>The package address ("ui://Package/Component") of the template new items are made from.</summary>
    public string DefaultItem { get; set; } = "";

    /// <summary>Makes new items instead of <see cref="DefaultItem"/> when set.</summary>
    public Func<GObject>? ItemFactory { get; set; }

    /// <summary>Whether a click selects.</summary>
    public ListSelectionMode SelectionMode { get; set; }

    /// <summary>How many items the list holds.</summary>
    public int NumItems => NumChildren;

    /// <summary>The titles of the items, in order.</summary>
    public string[] Items => Children.Select(TitleOf).ToArray();

    /// <summary>The selected item's index, or -1.</summary>
    public int SelectedIndex
    {
        get => _selected;
        set
        {
            if (value < -1 || value >= NumChildren)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{this} has items 0 to {NumChildren - 1} (-1 selects none).");
            _selected = value;
            for (var i = 0; i < NumChildren; i++)
                if (GetChildAt(i) is GButton b) b.Selected = i == value;
        }
    }

    /// <summary>How far the items are scrolled up (or left, in a row), in pixels.</summary>
    public float ScrollPosition
    {
        get => _scroll;
        set
        {
            var max = Layout == ListLayoutType.SingleRow ? MathF.Max(0f, _contentWidth - Width) : MathF.Max(0f, _contentHeight - Height);
            _scroll = Math.Clamp(value, 0f, max);
            LayoutItems();
        }
    }

    /// <summary>An item was clicked (context data: the item).</summary>
    public EventListener OnClickItem => Listener("onClickItem");

    /// <summary>Adds one item made from the template and returns it.</summary>
    public GObject AddItem()
    {
        var item = ItemFactory?.Invoke() ?? MakeFromTemplate();
        AddChild(item);
        return item;
    }

    /// <summary>Replaces the items with one per title, made from the template, titled in order.</summary>
    public void SetItems(IReadOnlyList<string> titles)
    {
        ArgumentNullException.ThrowIfNull(titles);
        RemoveChildren(dispose: true);
        _selected = -1;
        _scroll = 0f;
        foreach (var title in titles) SetTitle(AddItem(), title);
    }

    /// <summary>Scrolls so that the item at an index is in view.</summary>
    public void ScrollToView(int index)
    {
        if (index < 0 || index >= NumChildren) return;
        var item = GetChildAt(index);
        if (Layout == ListLayoutType.SingleRow)
        {
            var left = item.X + _scroll;
            if (left < _scroll) ScrollPosition = left;
            else if (left + item.Width > _scroll + Width) ScrollPosition = left + item.Width - Width;
            return;
        }
        var top = item.Y + _scroll;
        if (top < _scroll) ScrollPosition = top;
        else if (top + item.Height > _scroll + Height) ScrollPosition = top + item.Height - Height;
    }

    /// <summary>Scrolls by wheel notches; false when the list cannot scroll that way, so an outer list may.</summary>
    internal bool ScrollByWheel(float notches)
    {
        var before = _scroll;
        var step = NumChildren > 0 ? GetChildAt(0).Height + LineGap : 40f;
        ScrollPosition = _scroll - notches * step;
        return _scroll != before;
    }

    protected override void OnChildAdded(GObject child)
    {
        EventCallback1 handler = context => ItemClicked(child);
        _clickHandlers[child] = handler;
        child.OnClick.Add(handler);
        LayoutItems();
    }

    protected override void OnChildRemoved(GObject child)
    {
        if (_clickHandlers.Remove(child, out var handler)) child.OnClick.Remove(handler);
        if (_selected >= NumChildren) _selected = -1;
        LayoutItems();
    }

    protected override void OnSizeChanged(float dw, float dh)
    {
        base.OnSizeChanged(dw, dh);
        LayoutItems();
    }

    private void ItemClicked(GObject item)
    {
        var index = GetChildIndex(item);
        if (index < 0) return;
        if (SelectionMode == ListSelectionMode.Single) SelectedIndex = index;
        OnClickItem.Call(item);
    }

    private GObject MakeFromTemplate()
    {
        if (DefaultItem.Length == 0)
            throw new InvalidOperationException($"{this} has no item template: set DefaultItem to a package component (\"ui://Package/Component\") or set ItemFactory.");
        return UIPackage.CreateObjectFromUrl(DefaultItem)
            ?? throw new InvalidOperationException($"{this}: the item template \"{DefaultItem}\" is not a component of a loaded package.");
    }

    private void LayoutItems()
    {
        if (_laying) return;
        _laying = true;
        try
        {
            float x = 0f, y = 0f, rowHeight = 0f;
            var columns = Layout switch
            {
                ListLayoutType.SingleColumn => 1,
                ListLayoutType.SingleRow => int.MaxValue,
                _ => Math.Max(1, Columns),
            };
            _contentWidth = 0f;
            for (var i = 0; i < NumChildren; i++)
            {
                var item = GetChildAt(i);
                if (i > 0 && i % columns == 0)
                {
                    x = 0f;
                    y += rowHeight + LineGap;
                    rowHeight = 0f;
                }
                if (Layout == ListLayoutType.SingleRow) item.SetPosition(x - _scroll, y);
                else item.SetPosition(x, y - _scroll);
                x += item.Width + ColumnGap;
                _contentWidth = MathF.Max(_contentWidth, x - ColumnGap);
                rowHeight = MathF.Max(rowHeight, item.Height);
            }
            _contentHeight = NumChildren == 0 ? 0f : y + rowHeight;
        }
        finally
        {
            _laying = false;
        }
    }

    private static string TitleOf(GObject item) => item switch
    {
        GButton b => b.Title,
        GTextField t => t.Text,
        GComponent c when c.GetChild(GButton.TitleName) is GTextField t => t.Text,
        _ => "",
    };

    private static void SetTitle(GObject item, string title)
    {
        switch (item)
        {
            case GButton b: b.Title = title; break;
            case GTextField t: t.Text = title; break;
            case GComponent c when c.GetChild(GButton.TitleName) is GTextField t: t.Text = title; break;
        }
    }
}
