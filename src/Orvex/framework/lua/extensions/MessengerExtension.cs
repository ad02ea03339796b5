using AppKit;
using Orvex.Framework.LuaBridge;

namespace Orvex.Quz305.Extensions;

/// <summary>Publish and subscribe for scripts on the application framework's messenger.</summary>
/// <remarks>Each subscription returns a handle whose <c>Dispose</c> ends it; the restart ends every one still live,
/// since the messenger outlives the Lua environment.</remarks>
public static class MessengerExtension
{
    /// <summary>Subscribes <paramref name="action"/> to every message published without a channel.</summary>
    public static IDisposable Sub(this Messenger messenger, Action<object> action)
    {
        ArgumentNullException.ThrowIfNull(messenger);
        return LuaScriptHandles.Track(messenger.Subscribe(action));
    }

    /// <summary>Subscribes <paramref name="action"/> to every message published on <paramref name="channel"/>.</summary>
    public static IDisposable Sub(this Messenger messenger, string channel, Action<object> action)
    {
        ArgumentNullException.ThrowIfNull(messenger);
        return LuaScriptHandles.Track(messenger.Subscribe(channel, action));
    }

    /// <summary>Publishes <paramref name="message"/> without a channel.</summary>
    public static void Pub(this Messenger messenger, object message)
    {
        ArgumentNullException.ThrowIfNull(messenger);
        messenger.Publish(message);
    }

    /// <summary>Publishes <paramref name="message"/> on <paramref name="channel"/>.</summary>
    public static void Pub(this Messenger messenger, string channel, object message)
    {
        ArgumentNullException.ThrowIfNull(messenger);
        messenger.Publish(channel, message);
    }
}
