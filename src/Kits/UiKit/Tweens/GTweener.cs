using EngineCore;
using TweenKit;

namespace UiKit;

/// <summary>One running UI tween: up to four numbers moved from a start to an end value, optionally driving a
/// property of a target object, with start, update and completion callbacks that receive the tweener.</summary>
/// <remarks>Main thread only. Each callback setter replaces the callback set before; setters return the tweener so
/// calls chain. A tweener whose target object was disposed stops without completing.</remarks>
public sealed class GTweener
{
    private readonly Tweener<Vector4> _tween;
    private GTweenCallback1? _onStart;
    private GTweenCallback1? _onUpdate;
    private GTweenCallback1? _onComplete;
    private Vector4 _value;

    internal GTweener(Vector4 start, Vector4 end, float duration, int components)
    {
        StartValue = start;
        EndValue = end;
        _value = start;
        Components = components;
        _tween = GTweenManager.Manager.To(() => StartValue, Set, end, duration);
        _tween.OnStart(() => _onStart?.Invoke(this));
        _tween.OnUpdate(() => _onUpdate?.Invoke(this));
        _tween.OnComplete(() =>
        {
            Completed = true;
            _onComplete?.Invoke(this);
        });
        _tween.OnKill(() => GTween.Ended(this));
    }

    /// <summary>How many of the four numbers are in use (1 for a float, 2 for a position, 4 for a colour).</summary>
    public int Components { get; }

    /// <summary>The value the tween starts from.</summary>
    public Vector4 StartValue { get; }

    /// <summary>The value the tween ends at.</summary>
    public Vector4 EndValue { get; }

    /// <summary>The current value.</summary>
    public Vector4 Value => _value;

    /// <summary>How much the value changed in the last update.</summary>
    public Vector4 DeltaValue { get; private set; }

    /// <summary>Seconds one run takes.</summary>
    public float Duration => _tween.Duration;

    /// <summary>Seconds waited before the start.</summary>
    public float Delay => _tween.Delay;

    /// <summary>Seconds played since the start.</summary>
    public float Elapsed => _tween.Elapsed;

    /// <summary>How far through one run the tween is, from 0 to 1.</summary>
    public float NormalizedTime => Duration > 0f ? Math.Clamp(Elapsed / Duration, 0f, 1f) : 1f;

    /// <summary>The object the tweener belongs to (and drives, with a <see cref="PropType"/>), or null.</summary>
    public object? Target { get; private set; }

    /// <summary>The target's property the value is written to.</summary>
    public TweenPropType PropType { get; private set; }

    /// <summary>Any value the caller keeps with the tweener.</summary>
    public object? UserData { get; private set; }

    /// <summary>Whether the tween ran to its end (or was completed by a kill).</summary>
    public bool Completed { get; private set; }

    /// <summary>Whether the tween has ended, complete or killed.</summary>
    public bool IsKilled => _tween.IsKilled;

    /// <summary>Waits before starting.</summary>
    public GTweener SetDelay(float seconds)
    {
        _tween.SetDelay(seconds);
        return this;
    }

    /// <summary>Sets the easing curve.</summary>
    public GTweener SetEase(Ease ease)
    {
        _tween.SetEase(ease);
        return this;
    }

    /// <summary>Runs again <paramref name="times"/> more times (-1 for ever), back and forth with <paramref name="yoyo"/>.</summary>
    public GTweener SetRepeat(int times, bool yoyo = false)
    {
        if (times < -1) throw new ArgumentOutOfRangeException(nameof(times), times, "A tweener repeats 0 or more times, or -1 for ever.");
        _tween.SetLoops(times == -1 ? -1 : times + 1, yoyo ? LoopType.Yoyo : LoopType.Restart);
        return this;
    }

    /// <summary>Runs on real time, so the game's time scale does not slow it.</summary>
    public GTweener SetIgnoreEngineTimeScale(bool ignore = true)
    {
        _tween.SetIgnoreTimeScale(ignore);
        return this;
    }

    /// <summary>Ties the tweener to an object (and writes its value to that object's property).</summary>
    public GTweener SetTarget(object? target, TweenPropType propType = TweenPropType.None)
    {
        Target = target;
        PropType = propType;
        return this;
    }

    /// <summary>Keeps a value with the tweener.</summary>
    public GTweener SetUserData(object? data)
    {
        UserData = data;
        return this;
    }

    /// <summary>Sets the callback run once when the tween starts (after its delay).</summary>
    public GTweener OnStart(GTweenCallback1? callback)
    {
        _onStart = callback;
        return this;
    }

    /// <summary>Sets the start callback to one that takes nothing.</summary>
    public GTweener OnStart(GTweenCallback? callback) => OnStart(callback is null ? null : _ => callback());

    /// <summary>Sets the callback run after each change of the value.</summary>
    public GTweener OnUpdate(GTweenCallback1? callback)
    {
        _onUpdate = callback;
        return this;
    }

    /// <summary>Sets the update callback to one that takes nothing.</summary>
    public GTweener OnUpdate(GTweenCallback? callback) => OnUpdate(callback is null ? null : _ => callback());

    /// <summary>Sets the callback run when the tween reaches its end.</summary>
    public GTweener OnComplete(GTweenCallback1? callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Sets the completion callback to one that takes nothing.</summary>
    public GTweener OnComplete(GTweenCallback? callback) => OnComplete(callback is null ? null : _ => callback());

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false) => _tween.Kill(complete);

    private void Set(Vector4 value)
    {
        if (Target is GObject { IsDisposed: true })
        {
            _tween.Kill();
            return;
        }
        DeltaValue = value - _value;
        _value = value;
        if (Target is GObject o) Drive(o, value);
    }

    private void Drive(GObject o, Vector4 v)
    {
        switch (PropType)
        {
            case TweenPropType.X: o.X = v.X; break;
            case TweenPropType.Y: o.Y = v.X; break;
            case TweenPropType.Position: o.SetPosition(v.X, v.Y); break;
            case TweenPropType.Width: o.Width = v.X; break;
            case TweenPropType.Height: o.Height = v.X; break;
            case TweenPropType.Size: o.SetSize(v.X, v.Y); break;
            case TweenPropType.ScaleX: o.ScaleX = v.X; break;
            case TweenPropType.ScaleY: o.ScaleY = v.X; break;
            case TweenPropType.Scale: o.SetScale(v.X, v.Y); break;
            case TweenPropType.Alpha: o.Alpha = v.X; break;
            case TweenPropType.Progress when o is GProgressBar bar: bar.Value = v.X; break;
        }
    }
}
