using EngineCore;

namespace UiKit;

/// <summary>The base of every UI object: name, place, size, pivot, scale, alpha, visibility, touch, relations to the
/// parent, events, tweens and the engine object that data binding hangs on.</summary>
/// <remarks>Main thread only. Coordinates are design pixels relative to the parent's top-left corner, y down; an
/// object scales about its pivot (a fraction of its size, (0, 0) by default).</remarks>
public class GObject
{
    private float _x, _y, _width, _height;
    private float _pivotX, _pivotY;
    private float _scaleX = 1f, _scaleY = 1f;
    private float _alpha = 1f;
    private bool _visible = true;
    private int _gearHides;
    private List<RelationType>? _relations;
    private List<EventListener>? _listeners;
    private GameObject? _gameObject;

    /// <summary>The controller gears that show, hide or move this object by page.</summary>
    internal List<Gear>? Gears;

    /// <summary>Makes an object with no size.</summary>
    public GObject()
    {
    }

    /// <summary>The object's name, by which its parent finds it.</summary>
    public string Name { get; set; } = "";

    /// <summary>Any value the game keeps with the object.</summary>
    public object? Data { get; set; }

    /// <summary>The component that holds the object, or null.</summary>
    public GComponent? Parent { get; internal set; }

    /// <summary>Whether the object was disposed; it then draws nothing and gets no events.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Left edge relative to the parent.</summary>
    public float X
    {
        get => _x;
        set => SetPosition(value, _y);
    }

    /// <summary>Top edge relative to the parent.</summary>
    public float Y
    {
        get => _y;
        set => SetPosition(_x, value);
    }

    /// <summary>The top-left corner relative to the parent.</summary>
    public Vector2 Position
    {
        get => new(_x, _y);
        set => SetPosition(value.X, value.Y);
    }

    /// <summary>Moves the object's top-left corner, relative to its parent.</summary>
    public void SetPosition(float x, float y)
    {
        _x = x;
        _y = y;
    }

    /// <summary>Width before scaling.</summary>
    public float Width
    {
        get => _width;
        set => SetSize(value, _height);
    }

    /// <summary>Height before scaling.</summary>
    public float Height
    {
        get => _height;
        set => SetSize(_width, value);
    }

    /// <summary>Width and height before scaling.</summary>
    public Vector2 Size
    {
        get => new(_width, _height);
        set => SetSize(value.X, value.Y);
    }

    /// <summary>Resizes the object (negative sizes count as 0); children with relations follow.</summary>
    public void SetSize(float width, float height)
    {
        width = MathF.Max(0f, width);
        height = MathF.Max(0f, height);
        if (width == _width && height == _height) return;
        var dw = width - _width;
        var dh = height - _height;
        _width = width;
        _height = height;
        OnSizeChanged(dw, dh);
    }

    /// <summary>Horizontal pivot as a fraction of the width; scaling keeps this point in place.</summary>
    public float PivotX => _pivotX;

    /// <summary>Vertical pivot as a fraction of the height.</summary>
    public float PivotY => _pivotY;

    /// <summary>Sets the point scaling keeps in place, as fractions of the size ((0.5, 0.5) is the centre).</summary>
    public void SetPivot(float x, float y)
    {
        _pivotX = x;
        _pivotY = y;
    }

    /// <summary>Horizontal scale about the pivot.</summary>
    public float ScaleX
    {
        get => _scaleX;
        set => _scaleX = value;
    }

    /// <summary>Vertical scale about the pivot.</summary>
    public float ScaleY
    {
        get => _scaleY;
        set => _scaleY = value;
    }

    /// <summary>Scales the object about its pivot.</summary>
    public void SetScale(float x, float y)
    {
        _scaleX = x;
        _scaleY = y;
    }

    /// <summary>Opacity from 0 to 1, multiplied down to the children.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether the object is meant to show (a controller page may still hide it: see <see cref="InternalVisible"/>).</summary>
    public bool Visible
    {
        get => _visible;
        set => _visible = value;
    }

    /// <summary>Whether the object shows as far as it alone decides: visible and not hidden by a controller's page.</summary>
    public bool InternalVisible => _visible && _gearHides == 0 && !IsDisposed;

    /// <summary>Whether the object is on the screen: it and every parent up to the UI root show.</summary>
    public bool IsShown
    {
        get
        {
            for (GObject? o = this; o is not null; o = o.Parent)
            {
                if (!o.InternalVisible) return false;
                if (o is GRoot) return true;
            }
            return false;
        }
    }

    /// <summary>Whether the object and its children take touches; false lets them through to what lies below.</summary>
    public bool Touchable { get; set; } = true;

    /// <summary>Sets the size to the UI root's (the design resolution) and the position to the top-left corner.</summary>
    public void MakeFullScreen()
    {
        var root = GRoot.Instance;
        SetPosition(0f, 0f);
        SetSize(root.Width, root.Height);
    }

    /// <summary>Centres the object in its parent (or the UI root when it has none).</summary>
    public void Center()
    {
        float pw, ph;
        if (Parent is { } p) (pw, ph) = (p.Width, p.Height);
        else (pw, ph) = (GRoot.Instance.Width, GRoot.Instance.Height);
        SetPosition(MathF.Round((pw - _width * _scaleX) / 2f), MathF.Round((ph - _height * _scaleY) / 2f));
    }

    /// <summary>The relations to the parent this object keeps.</summary>
    public IReadOnlyList<RelationType> Relations => _relations ?? (IReadOnlyList<RelationType>)[];

    /// <summary>Makes the object follow its parent's resizing in one more way.</summary>
    public void AddRelation(RelationType relation)
    {
        _relations ??= [];
        if (!_relations.Contains(relation)) _relations.Add(relation);
    }

    /// <summary>Stops following the parent in that way.</summary>
    public void RemoveRelation(RelationType relation) => _relations?.Remove(relation);

    /// <summary>A point of this object (local design pixels) on the screen, in design pixels.</summary>
    public Vector2 LocalToGlobal(Vector2 point)
    {
        var t = WorldTransform();
        return t.Map(point.X, point.Y);
    }

    /// <summary>A screen point (design pixels) in this object's local space.</summary>
    public Vector2 GlobalToLocal(Vector2 point) => WorldTransform().Unmap(point);

    /// <summary>The object's rectangle on the screen, in design pixels.</summary>
    public Rect GlobalBounds => WorldTransform().MapRect(0f, 0f, _width, _height);

    /// <summary>The pointer went down on this object (bubbles to the parents).</summary>
    public EventListener OnTouchBegin => Listener("onTouchBegin");

    /// <summary>The pointer that went down on this object came up, wherever it is (bubbles).</summary>
    public EventListener OnTouchEnd => Listener("onTouchEnd");

    /// <summary>The pointer moved while held after going down on this object (not bubbled).</summary>
    public EventListener OnTouchMove => Listener("onTouchMove");

    /// <summary>The pointer went down and came up on this object (bubbles).</summary>
    public EventListener OnClick => Listener("onClick");

    /// <summary>Moves the object to a position over the given seconds; the tweener's target is this object.</summary>
    public GTweener TweenMove(Vector2 end, float duration) =>
        GTween.To(Position, end, duration).SetTarget(this, TweenPropType.Position);

    /// <summary>Fades the object to an alpha over the given seconds.</summary>
    public GTweener TweenFade(float end, float duration) =>
        GTween.To(_alpha, end, duration).SetTarget(this, TweenPropType.Alpha);

    /// <summary>Scales the object about its pivot over the given seconds.</summary>
    public GTweener TweenScale(Vector2 end, float duration) =>
        GTween.To(new Vector2(_scaleX, _scaleY), end, duration).SetTarget(this, TweenPropType.Scale);

    /// <summary>The engine object behind this UI object, made on first use and kept across scene loads; data binding
    /// hangs its context on it. It is destroyed with the UI object.</summary>
    public GameObject GameObject
    {
        get
        {
            if (_gameObject is null || !EngineCore.Object.IsAlive(_gameObject))
            {
                ObjectDisposedException.ThrowIf(IsDisposed, this);
                _gameObject = new GameObject(Name.Length > 0 ? Name : GetType().Name);
                EngineCore.Object.DontDestroyOnLoad(_gameObject);
            }
            return _gameObject;
        }
    }

    /// <summary>Removes the object from its parent and releases what it holds; it cannot be used afterwards.</summary>
    public virtual void Dispose()
    {
        if (IsDisposed) return;
        Parent?.RemoveChild(this);
        IsDisposed = true;
        GTween.Kill(this);
        GRoot.Instance.Forget(this);
        if (_gameObject is not null && EngineCore.Object.IsAlive(_gameObject)) EngineCore.Object.Destroy(_gameObject);
        _gameObject = null;
        _listeners?.Clear();
    }

    public override string ToString() => $"{GetType().Name} \"{Name}\"";

    /// <summary>The listener of an event type, made on first use.</summary>
    protected EventListener Listener(string type)
    {
        _listeners ??= new List<EventListener>(2);
        foreach (var l in _listeners)
            if (l.Type == type) return l;
        var made = new EventListener(this, type);
        _listeners.Add(made);
        return made;
    }

    /// <summary>Runs the object's own reaction to a click, before its click handlers (a toggle flips here).</summary>
    protected virtual void OnClickDefault(EventContext context)
    {
    }

    /// <summary>Reacts to the pointer going down on the object, before the handlers.</summary>
    protected virtual void OnTouchBeginDefault(EventContext context)
    {
    }

    /// <summary>Reacts to the pointer moving while held after going down on the object.</summary>
    protected virtual void OnTouchMoveDefault(EventContext context)
    {
    }

    /// <summary>Reacts to the pointer coming up after going down on the object.</summary>
    protected virtual void OnTouchEndDefault(EventContext context)
    {
    }

    /// <summary>Follows a change of the object's own size (children re-lay themselves out here).</summary>
    protected virtual void OnSizeChanged(float dw, float dh)
    {
    }

    /// <summary>Draws the object itself in its screen space, at the given opacity.</summary>
    private protected virtual void DrawSelf(in UiTransform t, float alpha)
    {
    }

    /// <summary>Draws the object and what it holds; skipped while it does not show.</summary>
    internal virtual void DrawTree(in UiTransform parent, float alpha)
    {
        if (!InternalVisible) return;
        var a = alpha * _alpha;
        if (a <= 0f) return;
        var t = parent.Child(this);
        DrawSelf(t, a);
    }

    /// <summary>The deepest object that takes a touch at a screen point, or null.</summary>
    internal virtual GObject? HitTest(in UiTransform parent, Vector2 point)
    {
        if (!InternalVisible || !Touchable) return null;
        var t = parent.Child(this);
        var local = t.Unmap(point);
        return local.X >= 0 && local.Y >= 0 && local.X < _width && local.Y < _height ? this : null;
    }

    /// <summary>Whether a screen point lies on the object's rectangle.</summary>
    internal bool Contains(in UiTransform t, Vector2 point)
    {
        var local = t.Unmap(point);
        return local.X >= 0 && local.Y >= 0 && local.X < _width && local.Y < _height;
    }

    /// <summary>The transform from this object's local space to the screen.</summary>
    internal UiTransform WorldTransform()
    {
        var chain = new List<GObject>(8);
        for (GObject? o = this; o is not null; o = o.Parent) chain.Add(o);
        var t = UiTransform.Identity;
        for (var i = chain.Count - 1; i >= 0; i--) t = t.Child(chain[i]);
        return t;
    }

    /// <summary>Follows the parent's resize by its relations.</summary>
    internal void FollowParentResize(float dw, float dh)
    {
        if (_relations is null) return;
        float x = _x, y = _y, w = _width, h = _height;
        foreach (var r in _relations)
        {
            switch (r)
            {
                case RelationType.Right: x += dw; break;
                case RelationType.Bottom: y += dh; break;
                case RelationType.CenterX: x += dw / 2f; break;
                case RelationType.CenterY: y += dh / 2f; break;
                case RelationType.Center: x += dw / 2f; y += dh / 2f; break;
                case RelationType.Width: w += dw; break;
                case RelationType.Height: h += dh; break;
                case RelationType.Full: w += dw; h += dh; break;
            }
        }
        if (Gears is not null && (x != _x || y != _y))
            foreach (var gear in Gears) gear.Shift(x - _x, y - _y);
        SetPosition(x, y);
        SetSize(w, h);
    }

    /// <summary>A controller's page hides (true) or shows (false) the object; several hides add up.</summary>
    internal void SetGearHidden(bool hidden, ref bool current)
    {
        if (hidden == current) return;
        current = hidden;
        _gearHides += hidden ? 1 : -1;
    }

    /// <summary>Sends an event to this object and then up its parents, until a handler stops it.</summary>
    internal EventContext Bubble(string type, object? data, Vector2 position)
    {
        var context = new EventContext(type, this, data, position);
        for (GObject? o = this; o is not null && !o.IsDisposed; o = o.Parent)
        {
            o.RunDefault(type, context);
            o.FindListener(type)?.Invoke(context);
            if (context.IsPropagationStopped) break;
        }
        return context;
    }

    /// <summary>Sends an event to this object only.</summary>
    internal EventContext Send(string type, object? data, Vector2 position)
    {
        var context = new EventContext(type, this, data, position);
        RunDefault(type, context);
        FindListener(type)?.Invoke(context);
        return context;
    }

    private void RunDefault(string type, EventContext context)
    {
        if (context.Initiator != this) return;
        context.Sender = this;
        switch (type)
        {
            case "onClick": OnClickDefault(context); break;
            case "onTouchBegin": OnTouchBeginDefault(context); break;
            case "onTouchMove": OnTouchMoveDefault(context); break;
            case "onTouchEnd": OnTouchEndDefault(context); break;
        }
    }

    private EventListener? FindListener(string type)
    {
        if (_listeners is null) return null;
        foreach (var l in _listeners)
            if (l.Type == type) return l;
        return null;
    }
}
