namespace TweenKit;

/// <summary>A value animated over time by a <see cref="TweenManager"/>: timing, easing, loops and callbacks.</summary>
/// <remarks>Main thread only. A tween starts on the first manager update after it was made, at elapsed time 0:
/// the time of the frame in which it was made does not count. After its delay it reads its start value, calls
/// OnStart, and then sets its value on every update (OnUpdate follows each set). When its last loop ends it calls
/// OnComplete and then OnKill; a killed tween calls OnKill only. Setters names return the tween, so calls chain.</remarks>
public abstract class Tween
{
    private float _delayLeft;
    private float _position;
    private bool _fresh = true;
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onComplete;
    private Action? _onKill;

    /// <summary>Sets up the timing shared by every tween.</summary>
    protected Tween(float duration)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be zero or more seconds.");
        Duration = duration;
    }

    /// <summary>Seconds one loop takes.</summary>
    public float Duration { get; }

    /// <summary>Seconds waited before the first loop.</summary>
    public float Delay { get; private set; }

    /// <summary>The easing curve (default <see cref="TweenKit.Ease.OutQuad"/>).</summary>
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>How many loops run; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>How each next loop starts.</summary>
    public LoopType LoopType { get; private set; }

    /// <summary>Whether the tween runs on unscaled time, unaffected by the engine's time scale.</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>Seconds played since the delay ended, across loops.</summary>
    public float Elapsed => _position;

    /// <summary>Whether the delay has passed and the start value was read.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>Whether the last loop has ended or the tween was completed.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Whether the tween still runs: neither complete nor killed.</summary>
    public bool IsActive => !IsKilled;

    /// <summary>Whether the tween was killed or has finished.</summary>
    public bool IsKilled { get; private set; }

    /// <summary>Sets the easing curve.</summary>
    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Waits this many seconds before the first loop.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!(seconds >= 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay cannot be negative.");
        Delay = seconds;
        if (!IsStarted) _delayLeft = seconds;
        return this;
    }

    /// <summary>Runs <paramref name="loops"/> loops (-1 for ever) of the given kind.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops are -1 (for ever) or at least 1.");
        Loops = loops;
        LoopType = loopType;
        return this;
    }

    /// <summary>Runs on unscaled time when true, so pausing game time does not stop the tween.</summary>
    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        IgnoreTimeScale = ignore;
        return this;
    }

    /// <summary>Calls <paramref name="action"/> once, when the delay has passed.</summary>
    public Tween OnStart(Action action)
    {
        _onStart = action;
        return this;
    }

    /// <summary>Calls <paramref name="action"/> after every change of the value.</summary>
    public Tween OnUpdate(Action action)
    {
        _onUpdate = action;
        return this;
    }

    /// <summary>Calls <paramref name="action"/> when the last loop ends or the tween is completed.</summary>
    public Tween OnComplete(Action action)
    {
        _onComplete = action;
        return this;
    }

    /// <summary>Calls <paramref name="action"/> when the tween ends for any reason: complete or killed.</summary>
    public Tween OnKill(Action action)
    {
        _onKill = action;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete)
        {
            Complete();
            return;
        }
        IsKilled = true;
        _onKill?.Invoke();
    }

    /// <summary>Jumps to the end of the last loop (the end value for endless loops), then completes and ends the tween.</summary>
    public void Complete()
    {
        if (IsKilled) return;
        StartIfNeeded();
        Apply(FinalFraction());
        if (Loops > 0) _position = Loops * Duration;
        Finish();
    }

    /// <summary>Reads the start value, when the delay has passed.</summary>
    protected abstract void Begin();

    /// <summary>Sets the value at eased fraction <paramref name="k"/> of the way from start to end (may lie outside [0, 1]).</summary>
    protected abstract void Apply(float k);

    /// <summary>Moves the tween on; false once it has ended and can be dropped.</summary>
    internal bool Advance(float deltaTime, float unscaledDeltaTime)
    {
        if (IsKilled) return false;
        var delta = IgnoreTimeScale ? unscaledDeltaTime : deltaTime;
        if (_fresh)
        {
            _fresh = false;
            delta = 0f;
        }
        if (_delayLeft > 0f)
        {
            _delayLeft -= delta;
            if (_delayLeft > 0f) return true;
            delta = -_delayLeft;
            _delayLeft = 0f;
        }
        StartIfNeeded();
        _position += delta;
        if (Duration <= 0f || (Loops > 0 && _position >= Loops * Duration))
        {
            Complete();
            return false;
        }
        var loop = (int)(_position / Duration);
        var t = (_position - loop * Duration) / Duration;
        var forward = LoopType == LoopType.Restart || loop % 2 == 0;
        Apply(EaseFunctions.Evaluate(Ease, forward ? t : 1f - t));
        _onUpdate?.Invoke();
        return !IsKilled;
    }

    private void StartIfNeeded()
    {
        if (IsStarted) return;
        IsStarted = true;
        _delayLeft = 0f;
        Begin();
        _onStart?.Invoke();
    }

    // A yoyo with an even number of loops ends where it started.
    private float FinalFraction() => LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0 ? 0f : 1f;

    private void Finish()
    {
        _onUpdate?.Invoke();
        IsComplete = true;
        IsKilled = true;
        _onComplete?.Invoke();
        _onKill?.Invoke();
    }
}
