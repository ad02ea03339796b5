namespace EngineCore;

/// <summary>Work the engine carries out over frames; routines can yield it, and <see cref="Completed"/> fires on the main thread.</summary>
public class AsyncOperation : CustomYieldInstruction
{
    private Action<AsyncOperation>? _completed;

    /// <summary>Progress from 0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>True once the work is over, whether it succeeded or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>What went wrong, when the work failed.</summary>
    public string? Error { get; protected set; }

    public override bool KeepWaiting => !IsDone;

    /// <summary>Runs when the work is over; a handler added after that runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the work over and calls the completion handlers.</summary>
    protected internal void Complete(string? error = null)
    {
        if (IsDone) return;
        Error = error;
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
