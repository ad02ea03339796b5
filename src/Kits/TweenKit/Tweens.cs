using EngineCore;

namespace TweenKit;

/// <summary>Starts tweens on the shared <see cref="TweenManager.Default"/>.</summary>
public static class Tweens
{
    /// <summary>A float tween from the getter's value to <paramref name="endValue"/> over <paramref name="duration"/> seconds.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        TweenManager.Default.To(getter, setter, endValue, duration);

    /// <summary>A 2D vector tween.</summary>
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        TweenManager.Default.To(getter, setter, endValue, duration);

    /// <summary>A 3D vector tween.</summary>
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        TweenManager.Default.To(getter, setter, endValue, duration);

    /// <summary>A 4D vector tween.</summary>
    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        TweenManager.Default.To(getter, setter, endValue, duration);

    /// <summary>A colour tween, each channel (alpha included) moving on its own.</summary>
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        TweenManager.Default.To(getter, setter, endValue, duration);
}
