using UiKit;

namespace Orvex.Framework.Extensions;

/// <summary>One-argument callbacks on UI tweeners for scripts; each replaces the one set before and returns the tweener.</summary>
public static class GTweenerExtension
{
    /// <summary>Sets the update callback, which receives the tweener.</summary>
    public static GTweener OnUpdate1(this GTweener tweener, GTweenCallback1 callback)
    {
        ArgumentNullException.ThrowIfNull(tweener);
        return tweener.OnUpdate(callback);
    }

    /// <summary>Sets the start callback, which receives the tweener.</summary>
    public static GTweener OnStart1(this GTweener tweener, GTweenCallback1 callback)
    {
        ArgumentNullException.ThrowIfNull(tweener);
        return tweener.OnStart(callback);
    }

    /// <summary>Sets the completion callback, which receives the tweener.</summary>
    public static GTweener OnComplete1(this GTweener tweener, GTweenCallback1 callback)
    {
        ArgumentNullException.ThrowIfNull(tweener);
        return tweener.OnComplete(callback);
    }
}
