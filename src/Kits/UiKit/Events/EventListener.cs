using EngineCore;

namespace UiKit;

/// <summary>The handlers of one event of one object: set (replacing every handler), add, remove, call.</summary>
/// <remarks>Main thread only. Handlers run in the order they were added; a handler that throws is logged and the
/// others still run. Handlers added or removed while the event runs take effect from its next call.</remarks>
public sealed class EventListener
{
    private Delegate[] _handlers = [];

    internal EventListener(object owner, string type)
    {
        Owner = owner;
        Type = type;
    }

    /// <summary>The object the event belongs to: a UI object or a controller.</summary>
    public object Owner { get; }

    /// <summary>The event's type, such as "onClick".</summary>
    public string Type { get; }

    /// <summary>Whether no handler is set.</summary>
    public bool IsEmpty => _handlers.Length == 0;

    /// <summary>Adds a handler that receives the event's context.</summary>
    public void Add(EventCallback1 callback) => AddHandler(callback);

    /// <summary>Adds a handler that needs no context.</summary>
    public void Add(EventCallback0 callback) => AddHandler(callback);

    /// <summary>Replaces every handler with this one (null clears them).</summary>
    public void Set(EventCallback1? callback) => _handlers = callback is null ? [] : [callback];

    /// <summary>Replaces every handler with this one (null clears them).</summary>
    public void Set(EventCallback0? callback) => _handlers = callback is null ? [] : [callback];

    /// <summary>Removes a handler added before; nothing happens when it is not there.</summary>
    public void Remove(EventCallback1 callback) => RemoveHandler(callback);

    /// <summary>Removes a handler added before; nothing happens when it is not there.</summary>
    public void Remove(EventCallback0 callback) => RemoveHandler(callback);

    /// <summary>Removes every handler.</summary>
    public void Clear() => _handlers = [];

    /// <summary>Runs the handlers of this object only; true when one of them stopped the event.</summary>
    public bool Call(object? data = null)
    {
        var context = new EventContext(Type, Owner, data, Input.PointerPosition);
        Invoke(context);
        return context.IsPropagationStopped;
    }

    /// <summary>Runs the handlers of this object, then those of the same event on each parent, until one stops it.</summary>
    public bool BubbleCall(object? data = null) =>
        Owner is GObject o ? o.Bubble(Type, data, Input.PointerPosition).IsPropagationStopped : Call(data);

    internal void Invoke(EventContext context)
    {
        var handlers = _handlers;
        if (handlers.Length == 0) return;
        context.Sender = Owner;
        foreach (var handler in handlers)
        {
            try
            {
                if (handler is EventCallback1 one) one(context);
                else ((EventCallback0)handler)();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"UI handler of {Type} on {Owner}");
            }
        }
    }

    private void AddHandler(Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Array.IndexOf(_handlers, callback) >= 0) return;
        _handlers = [.. _handlers, callback];
    }

    private void RemoveHandler(Delegate callback)
    {
        var i = Array.IndexOf(_handlers, callback);
        if (i < 0) return;
        _handlers = [.. _handlers[..i], .. _handlers[(i + 1)..]];
    }
}
