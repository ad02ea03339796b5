namespace AppKit;

/// <summary>Publish/subscribe between parts of the game: by message type, for every message, or on a named channel.</summary>
/// <remarks>A message published without a channel reaches the subscribers without a channel whose type it is
/// (subscribing to <see cref="object"/> means every message); a message published on a channel reaches only that
/// channel's subscribers whose type it is. Delivery is synchronous on the publishing thread, in subscription order;
/// a failing subscriber is logged and the others still receive the message. Thread-safe.</remarks>
public sealed class Messenger
{
    private static readonly ILog s_log = LogManager.GetLogger("Messenger");
    private readonly Lock _lock = new();
    private Subscription[] _subscriptions = [];

    /// <summary>The game's shared messenger.</summary>
    public static Messenger Default { get; } = new();

    /// <summary>How many subscriptions are live.</summary>
    public int Count => Volatile.Read(ref _subscriptions).Length;

    /// <summary>Subscribes to every message published without a channel whose type is <typeparamref name="T"/>.</summary>
    public IDisposable Subscribe<T>(Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Add(typeof(T), null, m => action((T)m));
    }

    /// <summary>Subscribes to every message published without a channel, whatever its type.</summary>
    public IDisposable Subscribe(Action<object> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Add(typeof(object), null, action);
    }

    /// <summary>Subscribes to the messages of <paramref name="type"/> published without a channel.</summary>
    public IDisposable Subscribe(Type type, Action<object> action)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(action);
        return Add(type, null, action);
    }

    /// <summary>Subscribes to the messages of type <typeparamref name="T"/> published on <paramref name="channel"/>.</summary>
    public IDisposable Subscribe<T>(string channel, Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(channel);
        ArgumentNullException.ThrowIfNull(action);
        return Add(typeof(T), channel, m => action((T)m));
    }

    /// <summary>Subscribes to every message published on <paramref name="channel"/>, whatever its type.</summary>
    public IDisposable Subscribe(string channel, Action<object> action)
    {
        ArgumentNullException.ThrowIfNull(channel);
        ArgumentNullException.ThrowIfNull(action);
        return Add(typeof(object), channel, action);
    }

    /// <summary>Delivers the message to the subscribers without a channel whose type it is.</summary>
    public void Publish(object message) => Deliver(null, message);

    /// <summary>Delivers the message to the subscribers of <paramref name="channel"/> whose type it is.</summary>
    public void Publish(string channel, object message)
    {
        ArgumentNullException.ThrowIfNull(channel);
        Deliver(channel, message);
    }

    private void Deliver(string? channel, object message)
    {
        ArgumentNullException.ThrowIfNull(message);
        foreach (var s in Volatile.Read(ref _subscriptions))
        {
            if (s.Disposed || !string.Equals(s.Channel, channel, StringComparison.Ordinal) || !s.Type.IsInstanceOfType(message)) continue;
            try
            {
                s.Action(message);
            }
            catch (Exception ex)
            {
                s_log.Error($"A subscriber to {s.Type.Name}{(channel is null ? "" : " on channel \"" + channel + "\"")} failed on a {message.GetType().Name}.", ex);
            }
        }
    }

    private Subscription Add(Type type, string? channel, Action<object> action)
    {
        var subscription = new Subscription(this, type, channel, action);
        lock (_lock) Volatile.Write(ref _subscriptions, [.. _subscriptions, subscription]);
        return subscription;
    }

    private void Remove(Subscription subscription)
    {
        lock (_lock) Volatile.Write(ref _subscriptions, Array.FindAll(_subscriptions, s => !ReferenceEquals(s, subscription)));
    }

    private sealed class Subscription(Messenger owner, Type type, string? channel, Action<object> action) : IDisposable
    {
        public readonly Type Type = type;
        public readonly string? Channel = channel;
        public readonly Action<object> Action = action;
        public volatile bool Disposed;

        public void Dispose()
        {
            if (Disposed) return;
            Disposed = true;
            owner.Remove(this);
        }
    }

    /// <summary>Drops every subscription, as a new process would start.</summary>
    internal void Clear() => Volatile.Write(ref _subscriptions, []);
}
