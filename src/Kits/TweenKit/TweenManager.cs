using EngineCore;

namespace TweenKit;

/// <summary>Runs tweens: the frame loop's kit pump moves every live tween once per frame.</summary>
/// <remarks>Main thread only. The pump is registered with the running engine when the first tween is added
/// (order <see cref="PumpOrder"/>). A tween whose setter or callback fails is logged on the engine log and killed;
/// the others go on.</remarks>
public sealed class TweenManager : IDisposable
{
    /// <summary>Where tweens run among the kit pumps: after the main-thread executor, before UI refreshes.</summary>
    public const int PumpOrder = 300;

    private static TweenManager? s_default;
    private readonly List<Tween> _tweens = [];
    private Engine? _engine;
    private IDisposable? _pump;

    /// <summary>The shared manager; a new one is made after the last one was disposed.</summary>
    public static TweenManager Default => s_default is { IsDisposed: false } m ? m : s_default = new TweenManager();

    /// <summary>How many tweens are live.</summary>
    public int Count => _tweens.Count;

    /// <summary>Whether the manager was disposed.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Starts running a tween.</summary>
    public T Add<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (!_tweens.Contains(tween)) _tweens.Add(tween);
        InstallPump();
        return tween;
    }

    /// <summary>Moves every live tween on by the given scaled and unscaled seconds; the pump calls it each frame.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        // Walk a copy: callbacks may add or kill tweens.
        foreach (var tween in _tweens.ToArray())
        {
            bool live;
            try
            {
                live = tween.Advance(deltaTime, unscaledDeltaTime);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"A {tween.GetType().Name} failed in its update and was killed");
                live = false;
                try { tween.Kill(); } catch (Exception killEx) { EngineLog.Exception(killEx, "a tween's kill callback failed"); }
            }
            if (!live) _tweens.Remove(tween);
        }
    }

    /// <summary>Kills every live tween (their kill callbacks run) and empties the manager.</summary>
    public void Clean()
    {
        var tweens = _tweens.ToArray();
        _tweens.Clear();
        foreach (var tween in tweens)
        {
            try { tween.Kill(); } catch (Exception ex) { EngineLog.Exception(ex, "a tween's kill callback failed"); }
        }
    }

    /// <summary>Cleans the manager and removes its pump; later additions fail.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        Clean();
        IsDisposed = true;
        _pump?.Dispose();
        _pump = null;
        _engine = null;
    }

    /// <summary>A float tween from the getter's value to <paramref name="endValue"/>.</summary>
    public Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new Tweener<float>(getter, setter, endValue, duration, static (a, b, k) => a + (b - a) * k));

    /// <summary>A 2D vector tween.</summary>
    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Add(new Tweener<Vector2>(getter, setter, endValue, duration, static (a, b, k) => a + (b - a) * k));

    /// <summary>A 3D vector tween.</summary>
    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Add(new Tweener<Vector3>(getter, setter, endValue, duration, static (a, b, k) => a + (b - a) * k));

    /// <summary>A 4D vector tween.</summary>
    public Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Add(new Tweener<Vector4>(getter, setter, endValue, duration, static (a, b, k) => a + (b - a) * k));

    /// <summary>A colour tween, each channel (alpha included) moving on its own.</summary>
    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Add(new Tweener<Color>(getter, setter, endValue, duration, static (a, b, k) =>
            new Color(a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k, a.A + (b.A - a.A) * k)));

    private void InstallPump()
    {
        if (!Engine.IsMainThread) return;
        var engine = Engine.Current;
        if (ReferenceEquals(_engine, engine)) return;
        _engine = engine;
        _pump = engine.AddPump(PumpOrder, () => Update(Time.DeltaTime, Time.UnscaledDeltaTime));
    }

    /// <summary>Disposes the shared manager, if any, so the next use of <see cref="Default"/> makes a fresh one.</summary>
    internal static void ResetDefault()
    {
        s_default?.Dispose();
        s_default = null;
    }
}
