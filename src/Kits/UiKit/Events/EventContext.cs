using EngineCore;

namespace UiKit;

/// <summary>What a handler learns about the event it handles; one context travels the whole bubbling path.</summary>
public sealed class EventContext
{
    internal EventContext(string type, object initiator, object? data, Vector2 position)
    {
        Type = type;
        Initiator = initiator;
        Sender = initiator;
        Data = data;
        Position = position;
    }

    /// <summary>The event's type, such as "onClick".</summary>
    public string Type { get; }

    /// <summary>The object whose handlers run now (changes while the event bubbles up): a UI object or a controller.</summary>
    public object Sender { get; internal set; }

    /// <summary>The object the event started on.</summary>
    public object Initiator { get; }

    /// <summary>Event data: the clicked item of a list, the new page name of a controller, or null.</summary>
    public object? Data { get; }

    /// <summary>The pointer in design pixels from the screen's top-left corner when the event began.</summary>
    public Vector2 Position { get; }

    /// <summary>Whether a handler asked that the event go no further up.</summary>
    public bool IsPropagationStopped { get; private set; }

    /// <summary>Keeps the event from bubbling to the parents of the current sender.</summary>
    public void StopPropagation() => IsPropagationStopped = true;
}
