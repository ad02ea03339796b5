using EngineCore;

namespace UiKit;

/// <summary>The UI root: the screen-sized component every shown view and popup hangs on. It lays the UI out in the
/// design resolution, draws the tree each frame over the scene, and turns the engine's mouse and keys into UI events.</summary>
/// <remarks>Main thread only. One root per engine: <see cref="Instance"/> is made anew when another engine runs.
/// The window backend scales the design resolution into the window (letterboxed), so the root itself always
/// measures the design resolution. Input runs as a kit pump (<see cref="PumpOrder"/>), drawing in the draw hook
/// at <see cref="DrawOrder.Ui"/>.</remarks>
public sealed class GRoot : GComponent
{
    /// <summary>Where UI input runs among the kit pumps: after tweens (300) and binding refreshes (350).</summary>
    public const int PumpOrder = 400;

    private static GRoot? s_instance;
    private readonly Engine? _engine;
    private readonly List<IDisposable> _hooks = [];
    private readonly Dictionary<GObject, int> _orders = [];
    private GObject? _popup;
    private GObject? _popupOwner;
    private GObject? _pressed;
    private Vector2 _lastPointer;

    private GRoot(Engine? engine)
    {
        Name = "GRoot";
        _engine = engine;
        SetSize(Screen.Width, Screen.Height);
        if (engine is not null && Engine.IsMainThread)
        {
            _hooks.Add(engine.AddPump(PumpOrder, Update));
            _hooks.Add(engine.AddDrawHook(DrawOrder.Ui, Draw));
        }
    }

    /// <summary>The root of the running engine, made on first use.</summary>
    public static GRoot Instance
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            if (s_instance is { } root && ReferenceEquals(root._engine, engine)) return root;
            s_instance?.Detach();
            return s_instance = new GRoot(engine);
        }
    }

    /// <summary>Real window pixels per design pixel, as the window backend scales the design resolution.</summary>
    public float ContentScale => Screen.Scale;

    /// <summary>The object under the pointer that would take a touch, or null.</summary>
    public GObject? HoverTarget { get; private set; }

    /// <summary>The object the held pointer went down on, or null.</summary>
    public GObject? PressedTarget => _pressed;

    /// <summary>The object that takes the keys (a focused text input), or null.</summary>
    public GObject? Focus { get; private set; }

    /// <summary>The popup shown over everything (a combo box's list), or null.</summary>
    public GObject? Popup => _popup;

    /// <summary>Sets the design resolution the UI is laid out in (the launcher uses 1920 × 1080); the window scales it.</summary>
    public void SetDesignResolution(int width, int height)
    {
        Screen.SetDesignResolution(width, height);
        SetSize(width, height);
    }

    /// <summary>Shows a view on the root, above views of a lower or equal sorting order and below popups.</summary>
    public void ShowView(GObject view, int sortingOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(view);
        _orders[view] = sortingOrder;
        if (view.Parent == this) RemoveChild(view);
        var index = 0;
        while (index < NumChildren)
        {
            var child = GetChildAt(index);
            if (child == _popup || (_orders.TryGetValue(child, out var o) && o > sortingOrder)) break;
            index++;
        }
        AddChildAt(view, index);
    }

    /// <summary>Takes a view off the root without disposing it.</summary>
    public void HideView(GObject view)
    {
        ArgumentNullException.ThrowIfNull(view);
        RemoveChild(view);
        _orders.Remove(view);
    }

    /// <summary>Shows a popup over everything until a touch lands outside it and its owner, or <see cref="HidePopup"/>.</summary>
    public void ShowPopup(GObject popup, GObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(popup);
        if (_popup is not null && _popup != popup) HidePopup();
        _popup = popup;
        _popupOwner = owner;
        AddChild(popup);
    }

    /// <summary>Hides the popup shown, if any.</summary>
    public void HidePopup()
    {
        var popup = _popup;
        if (popup is null) return;
        _popup = null;
        _popupOwner = null;
        RemoveChild(popup);
    }

    /// <summary>Gives the keys to an object (a text input), or to nobody with null.</summary>
    public void SetFocus(GObject? target)
    {
        if (Focus == target) return;
        var old = Focus;
        Focus = target;
        if (old is GTextInput oldInput && !old.IsDisposed) oldInput.FocusChanged(false);
        if (target is GTextInput input) input.FocusChanged(true);
    }

    /// <summary>The deepest object that takes a touch at a point of the screen (design pixels), or null.</summary>
    public GObject? HitTest(Vector2 point) => HitTest(UiTransform.Identity, point);

    /// <summary>Drops every reference the root keeps to a disposed object.</summary>
    internal void Forget(GObject obj)
    {
        _orders.Remove(obj);
        if (HoverTarget == obj) HoverTarget = null;
        if (_pressed == obj) _pressed = null;
        if (Focus == obj) Focus = null;
        if (_popupOwner == obj) _popupOwner = null;
        if (_popup == obj) _popup = null;
    }

    /// <summary>The pump: pointer, wheel and keys of this frame become UI events.</summary>
    internal void Update()
    {
        if (Width != Screen.Width || Height != Screen.Height) SetSize(Screen.Width, Screen.Height);
        var pointer = Input.PointerPosition;
        var hit = HitTest(UiTransform.Identity, pointer);
        HoverTarget = hit;
        if (Input.GetMouseButtonDown(0)) PointerDown(hit, pointer);
        else if (_pressed is { IsDisposed: false } held && Input.GetMouseButton(0) && pointer != _lastPointer) held.Send("onTouchMove", null, pointer);
        if (Input.GetMouseButtonUp(0)) PointerUp(hit, pointer);
        _lastPointer = pointer;
        var wheel = Input.MouseScrollDelta.Y;
        if (wheel != 0f)
        {
            for (var o = hit; o is not null; o = o.Parent)
                if (o is GList list && list.ScrollByWheel(wheel)) break;
        }
        if (Focus is GTextInput input && !input.IsDisposed)
        {
            if (!input.IsShown) SetFocus(null);
            else input.HandleKeys();
        }
    }

    private void PointerDown(GObject? hit, Vector2 pointer)
    {
        if (_popup is not null && !IsWithin(hit, _popup) && !IsWithin(hit, _popupOwner)) HidePopup();
        SetFocus(hit as GTextInput);
        _pressed = hit;
        hit?.Bubble("onTouchBegin", null, pointer);
    }

    private void PointerUp(GObject? hit, Vector2 pointer)
    {
        var pressed = _pressed;
        _pressed = null;
        if (pressed is null || pressed.IsDisposed) return;
        pressed.Bubble("onTouchEnd", null, pointer);
        if (!pressed.IsDisposed && pressed.InternalVisible && IsWithin(hit, pressed)) pressed.Bubble("onClick", null, pointer);
    }

    private static bool IsWithin(GObject? obj, GObject? ancestor)
    {
        if (ancestor is null) return false;
        for (var o = obj; o is not null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }

    private void Draw() => DrawTree(UiTransform.Identity, 1f);

    private void Detach()
    {
        foreach (var hook in _hooks) hook.Dispose();
        _hooks.Clear();
    }
}
