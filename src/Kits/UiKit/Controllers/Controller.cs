namespace UiKit;

/// <summary>A set of named pages of which one is selected; the children of its component show, hide and move by
/// the selected page (their gears), and a change of page raises <see cref="OnChanged"/>.</summary>
/// <remarks>Main thread only. Selecting the page already selected changes nothing and raises no event.</remarks>
public sealed class Controller
{
    private readonly List<string> _pages = [];
    private int _selected = -1;
    private EventListener? _onChanged;

    /// <summary>Makes a controller with pages; the first page is selected.</summary>
    public Controller(string name, params string[] pages)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(pages);
        Name = name;
        foreach (var page in pages) AddPage(page);
        if (_pages.Count > 0) _selected = 0;
    }

    /// <summary>The controller's name in its component.</summary>
    public string Name { get; }

    /// <summary>The component the controller belongs to.</summary>
    public GComponent? Parent { get; internal set; }

    /// <summary>The page names in order.</summary>
    public IReadOnlyList<string> PageNames => _pages;

    /// <summary>How many pages there are.</summary>
    public int PageCount => _pages.Count;

    /// <summary>The page selected before the last change, or -1.</summary>
    public int PreviousIndex { get; private set; } = -1;

    /// <summary>The name of the page selected before the last change, or null.</summary>
    public string? PreviousPage => PreviousIndex >= 0 && PreviousIndex < _pages.Count ? _pages[PreviousIndex] : null;

    /// <summary>The selected page's index; -1 only while the controller has no pages.</summary>
    public int SelectedIndex
    {
        get => _selected;
        set
        {
            if (value < 0 || value >= _pages.Count)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Controller \"{Name}\" has pages 0 to {_pages.Count - 1}.");
            Select(value, animate: true);
        }
    }

    /// <summary>The selected page's name, or null while the controller has no pages.</summary>
    public string? SelectedPage
    {
        get => _selected >= 0 ? _pages[_selected] : null;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var index = _pages.IndexOf(value);
            if (index < 0)
                throw new ArgumentException($"Controller \"{Name}\" has no page \"{value}\"; its pages are {string.Join(", ", _pages.Select(p => $"\"{p}\""))}.", nameof(value));
            Select(index, animate: true);
        }
    }

    /// <summary>The selected page changed (context data: the new page's name).</summary>
    public EventListener OnChanged => _onChanged ??= new EventListener(this, "onChanged");

    /// <summary>Adds a page at the end.</summary>
    public void AddPage(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_pages.Contains(name)) throw new ArgumentException($"Controller \"{Name}\" already has a page \"{name}\".", nameof(name));
        _pages.Add(name);
        if (_selected < 0) _selected = 0;
    }

    /// <summary>Whether a page of that name exists.</summary>
    public bool HasPage(string name) => _pages.Contains(name);

    /// <summary>The index of a page name, or -1.</summary>
    public int GetPageIndex(string name) => _pages.IndexOf(name);

    public override string ToString() => $"Controller \"{Name}\"";

    /// <summary>Selects a page without moving children gradually (how a package sets its first page).</summary>
    internal void SelectNow(int index) => Select(index, animate: false);

    private void Select(int index, bool animate)
    {
        if (index == _selected) return;
        PreviousIndex = _selected;
        _selected = index;
        Parent?.ApplyController(this, animate);
        _onChanged?.Call(_pages[index]);
    }
}
