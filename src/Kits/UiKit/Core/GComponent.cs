using EngineCore;

namespace UiKit;

/// <summary>A UI object that holds children and controllers: the unit a package describes and a panel shows.</summary>
/// <remarks>Main thread only. Children draw in order (later ones on top) and take touches in reverse order. A plain
/// component lets touches through where no child takes them, unless it is <see cref="Opaque"/>.</remarks>
public class GComponent : GObject
{
    private readonly List<GObject> _children = [];
    private readonly List<Controller> _controllers = [];

    /// <summary>The children, in drawing order.</summary>
    public IReadOnlyList<GObject> Children => _children;

    /// <summary>How many children the component holds.</summary>
    public int NumChildren => _children.Count;

    /// <summary>The controllers of the component.</summary>
    public IReadOnlyList<Controller> Controllers => _controllers;

    /// <summary>Fill colour of the component's own box; none by default.</summary>
    public Color? BackgroundColor { get; set; }

    /// <summary>Outline colour of the box; none by default.</summary>
    public Color? LineColor { get; set; }

    /// <summary>Outline width in pixels.</summary>
    public float LineSize { get; set; } = 1f;

    /// <summary>Corner radius of the box.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Colour of a soft shadow under the box; none by default.</summary>
    public Color? ShadowColor { get; set; }

    /// <summary>How far the shadow drops below the box.</summary>
    public float ShadowDrop { get; set; } = 12f;

    /// <summary>Whether touches on the component's empty area stop here instead of reaching what lies below.</summary>
    public bool Opaque { get; set; }

    /// <summary>Whether children are cut off at the component's edges.</summary>
    public bool Clip { get; set; }

    /// <summary>Adds a child on top of the others (taking it from its old parent).</summary>
    public GObject AddChild(GObject child) => AddChildAt(child, _children.Count);

    /// <summary>Adds a child at a drawing position (0 is the bottom).</summary>
    public virtual GObject AddChildAt(GObject child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        ObjectDisposedException.ThrowIf(child.IsDisposed, child);
        if (child == this) throw new ArgumentException($"{this} cannot hold itself.", nameof(child));
        for (var p = Parent; p is not null; p = p.Parent)
            if (p == child) throw new ArgumentException($"{child} holds {this}; it cannot also be its child.", nameof(child));
        if (child.Parent == this)
        {
            _children.Remove(child);
            _children.Insert(Math.Clamp(index, 0, _children.Count), child);
            return child;
        }
        if (index < 0 || index > _children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{this} has {_children.Count} children; a child goes at 0 to {_children.Count}.");
        child.Parent?.RemoveChild(child);
        _children.Insert(index, child);
        child.Parent = this;
        OnChildAdded(child);
        return child;
    }

    /// <summary>Takes a child out; with <paramref name="dispose"/> it is also disposed.</summary>
    public GObject RemoveChild(GObject child, bool dispose = false)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.Parent != this) return child;
        _children.Remove(child);
        child.Parent = null;
        OnChildRemoved(child);
        if (dispose) child.Dispose();
        return child;
    }

    /// <summary>Takes the child at a drawing position out.</summary>
    public GObject RemoveChildAt(int index, bool dispose = false) => RemoveChild(GetChildAt(index), dispose);

    /// <summary>Takes every child out; with <paramref name="dispose"/> they are also disposed.</summary>
    public void RemoveChildren(bool dispose = false)
    {
        for (var i = _children.Count - 1; i >= 0; i--) RemoveChild(_children[i], dispose);
    }

    /// <summary>The child at a drawing position.</summary>
    public GObject GetChildAt(int index)
    {
        if (index < 0 || index >= _children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{this} has {_children.Count} children.");
        return _children[index];
    }

    /// <summary>The drawing position of a child, or -1.</summary>
    public int GetChildIndex(GObject child) => _children.IndexOf(child);

    /// <summary>The first child of that name, or null.</summary>
    public GObject? GetChild(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>The first child of that name when it is a <typeparamref name="T"/>, or null.</summary>
    public T? GetChild<T>(string name) where T : GObject => GetChild(name) as T;

    /// <summary>A descendant by a dotted path of names ("com_dev.combo_env"), or null when a step is missing.</summary>
    public GObject? GetChildByPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        GObject? current = this;
        foreach (var part in path.Split('.'))
        {
            if (current is not GComponent com) return null;
            current = com.GetChild(part);
            if (current is null) return null;
        }
        return current;
    }

    /// <summary>The controller of that name, or null.</summary>
    public Controller? GetController(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var c in _controllers)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>Adds a controller to the component.</summary>
    public void AddController(Controller controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (controller.Parent is not null && controller.Parent != this)
            throw new InvalidOperationException($"The controller \"{controller.Name}\" already belongs to {controller.Parent}.");
        if (GetController(controller.Name) is not null && !_controllers.Contains(controller))
            throw new ArgumentException($"{this} already has a controller \"{controller.Name}\".", nameof(controller));
        if (_controllers.Contains(controller)) return;
        controller.Parent = this;
        _controllers.Add(controller);
    }

    /// <summary>Disposes the component with every child.</summary>
    public override void Dispose()
    {
        if (IsDisposed) return;
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            var child = _children[i];
            _children.RemoveAt(i);
            child.Parent = null;
            child.Dispose();
        }
        base.Dispose();
    }

    /// <summary>Called after a child was added.</summary>
    protected virtual void OnChildAdded(GObject child)
    {
    }

    /// <summary>Called after a child was taken out.</summary>
    protected virtual void OnChildRemoved(GObject child)
    {
    }

    protected override void OnSizeChanged(float dw, float dh)
    {
        foreach (var child in _children.ToArray()) child.FollowParentResize(dw, dh);
    }

    /// <summary>A controller of this component changed its page: children whose gears follow it update.</summary>
    internal void ApplyController(Controller controller, bool animate)
    {
        foreach (var child in _children)
        {
            if (child.Gears is not { } gears) continue;
            foreach (var gear in gears)
                if (gear.Controller == controller) gear.Apply(animate);
        }
    }

    private protected override void DrawSelf(in UiTransform t, float alpha)
    {
        if (BackgroundColor is null && LineColor is null && ShadowColor is null) return;
        Skin.Box(t.MapRect(0f, 0f, Width, Height), CornerRadius, BackgroundColor, LineColor, LineSize, alpha, t.Scale.X, ShadowColor, ShadowDrop);
    }

    internal override void DrawTree(in UiTransform parent, float alpha)
    {
        if (!InternalVisible) return;
        var a = alpha * Alpha;
        if (a <= 0f) return;
        var t = parent.Child(this);
        DrawSelf(t, a);
        DrawChildren(t, a);
    }

    /// <summary>Draws the children in order, inside the component's edges when it clips.</summary>
    private protected void DrawChildren(in UiTransform t, float alpha)
    {
        if (_children.Count == 0) return;
        if (Clip) Drawing.BeginClip(t.MapRect(0f, 0f, Width, Height));
        try
        {
            foreach (var child in _children) child.DrawTree(t, alpha);
        }
        finally
        {
            if (Clip) Drawing.EndClip();
        }
    }

    internal override GObject? HitTest(in UiTransform parent, Vector2 point)
    {
        if (!InternalVisible || !Touchable) return null;
        var t = parent.Child(this);
        var inside = Contains(t, point);
        if (Clip && !inside) return null;
        var hit = HitChildren(t, point);
        if (hit is not null) return hit;
        return Opaque && inside ? this : null;
    }

    /// <summary>The deepest child that takes a touch at a screen point, top-most first.</summary>
    private protected GObject? HitChildren(in UiTransform t, Vector2 point)
    {
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            var hit = _children[i].HitTest(t, point);
            if (hit is not null) return hit;
        }
        return null;
    }
}
