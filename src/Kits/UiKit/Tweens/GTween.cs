using EngineCore;

namespace UiKit;

/// <summary>Starts UI tweens on the toolkit's tween manager and finds or stops them by target.</summary>
/// <remarks>Main thread only. A tween starts moving on the frame after it was made.</remarks>
public static class GTween
{
    private static readonly List<GTweener> s_live = [];

    /// <summary>Tweens one number.</summary>
    public static GTweener To(float start, float end, float duration) => Start(new Vector4(start, 0, 0, 0), new Vector4(end, 0, 0, 0), duration, 1);

    /// <summary>Tweens two numbers (a position, a size, a scale).</summary>
    public static GTweener To(Vector2 start, Vector2 end, float duration) => Start(new Vector4(start.X, start.Y, 0, 0), new Vector4(end.X, end.Y, 0, 0), duration, 2);

    /// <summary>Tweens three numbers.</summary>
    public static GTweener To(Vector3 start, Vector3 end, float duration) => Start(new Vector4(start.X, start.Y, start.Z, 0), new Vector4(end.X, end.Y, end.Z, 0), duration, 3);

    /// <summary>Tweens a colour (red, green, blue, alpha).</summary>
    public static GTweener To(Color start, Color end, float duration) => Start(new Vector4(start.R, start.G, start.B, start.A), new Vector4(end.R, end.G, end.B, end.A), duration, 4);

    /// <summary>A tweener that only waits: its completion callback runs after <paramref name="delay"/> seconds.</summary>
    public static GTweener DelayedCall(float delay) => Start(Vector4.Zero, Vector4.Zero, 0f, 0).SetDelay(delay);

    /// <summary>Whether a live tweener belongs to the target.</summary>
    public static bool IsTweening(object target) => GetTween(target) is not null;

    /// <summary>The first live tweener of a target, or null.</summary>
    public static GTweener? GetTween(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return s_live.Find(t => ReferenceEquals(t.Target, target) && !t.IsKilled);
    }

    /// <summary>Stops every tweener of a target; with <paramref name="complete"/> each first jumps to its end.</summary>
    public static void Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var t in s_live.Where(t => ReferenceEquals(t.Target, target)).ToArray()) t.Kill(complete);
    }

    internal static void Ended(GTweener tweener) => s_live.Remove(tweener);

    private static GTweener Start(Vector4 start, Vector4 end, float duration, int components)
    {
        var tweener = new GTweener(start, end, duration, components);
        s_live.Add(tweener);
        return tweener;
    }

    /// <summary>Forgets the live tweeners, as a new process would start.</summary>
    internal static void ResetProcessState() => s_live.Clear();
}
