using LuaKit;
using Orvex.Framework.LuaBridge;
using TweenKit;

namespace Orvex.Quz305.Extensions;

/// <summary>A float tween that drives a Lua function, for scripts.</summary>
public static class DoTween
{
    /// <summary>Tweens from <paramref name="start"/> to <paramref name="to"/> over <paramref name="duration"/> seconds,
    /// calling <paramref name="setter"/> with each value; the getter always answers <paramref name="start"/>.</summary>
    /// <remarks>A raising setter reaches the tween library, which logs it and kills the tween. The tween is killed at the
    /// restart with the scripts' other handles.</remarks>
    public static Tweener<float> To2(float start, float to, float duration, LuaFunction setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var tween = Tweens.To(() => start, value => LuaCallbacks.Invoke(setter, value), to, duration);
        LuaScriptHandles.Track(tween);
        return tween;
    }
}
