using EngineCore;

namespace UiKit;

/// <summary>Binds one child to a controller of its parent: on which pages it shows, and where it sits on each page.</summary>
internal sealed class Gear
{
    private bool _hidden;
    private GTweener? _move;

    public Gear(GObject owner, Controller controller, IReadOnlyCollection<string>? visiblePages, IReadOnlyDictionary<string, Vector2>? positions, float tweenSeconds)
    {
        Owner = owner;
        Controller = controller;
        VisiblePages = visiblePages;
        Positions = positions;
        TweenSeconds = tweenSeconds;
        DefaultPosition = owner.Position;
    }

    public GObject Owner { get; }

    public Controller Controller { get; }

    /// <summary>The pages the owner shows on; null: every page.</summary>
    public IReadOnlyCollection<string>? VisiblePages { get; }

    /// <summary>Positions by page; a page not listed puts the owner at <see cref="DefaultPosition"/>.</summary>
    public IReadOnlyDictionary<string, Vector2>? Positions { get; }

    /// <summary>The position on pages without one of their own: where the owner was placed.</summary>
    public Vector2 DefaultPosition { get; set; }

    /// <summary>Seconds a move between pages takes; 0 jumps.</summary>
    public float TweenSeconds { get; }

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
