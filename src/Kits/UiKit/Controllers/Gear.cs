using EngineCore;

namespace UiKit;

/// <summary>Binds one child to a controller of its parent: on which pages it shows, and where it sits on each page.</summary>
internal sealed class Gear
{
    private bool _hidden;
    private GTweener? _move;
    private readonly Dictionary<string, Vector2>? _positions;

    public Gear(GObject owner, Controller controller, IReadOnlyCollection<string>? visiblePages, IReadOnlyDictionary<string, Vector2>? positions, float tweenSeconds)
    {
        Owner = owner;
        Controller = controller;
        VisiblePages = visiblePages;
        _positions = positions is null ? null : new Dictionary<string, Vector2>(positions);
        TweenSeconds = tweenSeconds;
        DefaultPosition = owner.Position;
    }

    public GObject Owner { get; }

    public Controller Controller { get; }

    /// <summary>The pages the owner shows on; null: every page.</summary>
    public IReadOnlyCollection<string>? VisiblePages { get; }

    /// <summary>Positions by page; a page not listed puts the owner at <see cref="DefaultPosition"/>.</summary>
    public IReadOnlyDictionary<string, Vector2>? Positions => _positions;

    /// <summary>The position on pages without one of their own: where the owner was placed.</summary>
    public Vector2 DefaultPosition { get; set; }

    /// <summary>Seconds a move between pages takes; 0 jumps.</summary>
    public float TweenSeconds { get; }

    /// <summary>Moves every page's position with the owner, when its parent's resize moved it.</summary>
    public void Shift(float dx, float dy)
    {
        DefaultPosition = new Vector2(DefaultPosition.X + dx, DefaultPosition.Y + dy);
        if (_positions is null) return;
        foreach (var page in _positions.Keys.ToArray())
            _positions[page] = new Vector2(_positions[page].X + dx, _positions[page].Y + dy);
    }

    public void Apply(bool animate)
    {
        var page = Controller.SelectedPage;
        if (VisiblePages is not null) Owner.SetGearHidden(page is null || !VisiblePages.Contains(page), ref _hidden);
        if (Positions is null) return;
        var target = page is not null && Positions.TryGetValue(page, out var p) ? p : DefaultPosition;
        _move?.Kill();
        _move = null;
        if (animate && TweenSeconds > 0f && Owner.Position != target)
            _move = Owner.TweenMove(target, TweenSeconds).SetEase(TweenKit.Ease.OutCubic);
        else Owner.Position = target;
    }
}
