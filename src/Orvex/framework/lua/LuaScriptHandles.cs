using TweenKit;

namespace Orvex.Framework.LuaBridge;

/// <summary>What scripts started that outlives their Lua environment unless it is ended: messenger subscriptions
/// and <c>DoTween.To2</c> tweens, each calling a Lua function. <see cref="EndAll"/> ends them all.</summary>
/// <remarks>The messenger and the tween manager are process-wide, so without this a subscription or tween made before
/// a restart would call into the closed environment. Thread-safe; tweens are killed on the main thread.</remarks>
internal static class LuaScriptHandles
{
    private static readonly Lock s_lock = new();
    private static readonly List<Subscription> s_subscriptions = [];
    private static readonly List<Tween> s_tweens = [];

    /// <summary>How many subscriptions and live tweens are tracked.</summary>
    internal static int Count
    {
        get
        {
            lock (s_lock) return s_subscriptions.Count + s_tweens.Count(t => t.IsActive);
        }
    }

    /// <summary>Tracks a messenger subscription; the handle returned ends it (and stops tracking it).</summary>
    internal static IDisposable Track(IDisposable subscription)
    {
        var handle = new Subscription(subscription);
        lock (s_lock) s_subscriptions.Add(handle);
        return handle;
    }

    /// <summary>Tracks a tween until it ends or <see cref="EndAll"/> kills it.</summary>
    internal static void Track(Tween tween)
    {
        lock (s_lock)
        {
            s_tweens.RemoveAll(t => !t.IsActive);
            s_tweens.Add(tween);
        }
    }

    /// <summary>Ends every tracked subscription and kills every tracked tween; the restart calls it with the Lua
    /// environment's disposal.</summary>
    internal static void EndAll()
    {
        Subscription[] subscriptions;
        Tween[] tweens;
        lock (s_lock)
        {
            subscriptions = [.. s_subscriptions];
            tweens = [.. s_tweens];
            s_subscriptions.Clear();
            s_tweens.Clear();
        }
        foreach (var subscription in subscriptions) subscription.Dispose();
        foreach (var tween in tweens)
        {
            if (tween.IsActive) tween.Kill();
        }
    }

    private sealed class Subscription(IDisposable inner) : IDisposable
    {
        public void Dispose()
        {
            inner.Dispose();
            lock (s_lock) s_subscriptions.Remove(this);
        }
    }
}
