namespace BundleKit;

/// <summary>The settable form of <see cref="IProgressResult{TProgress, TResult}"/> that loaders hand out; main thread only.</summary>
public class ProgressResult<TProgress, TResult> : IProgressResult<TProgress, TResult>
{
    private Action<TProgress>? _progress;
    private Action<IProgressResult<TProgress, TResult>>? _done;

    public TProgress Progress { get; private set; } = default!;

    public bool IsDone { get; private set; }

    public TResult? Result { get; private set; }

    public Exception? Exception { get; private set; }

    public bool KeepWaiting => !IsDone;

    public void OnProgressCallback(Action<TProgress> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!IsDone) _progress += callback;
    }

    public void OnCallback(Action<IProgressResult<TProgress, TResult>> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IsDone) callback(this);
        else _done += callback;
    }

    /// <summary>Reports progress to the progress callbacks.</summary>
    public void UpdateProgress(TProgress progress)
    {
        if (IsDone) return;
        Progress = progress;
        _progress?.Invoke(progress);
    }

    /// <summary>Ends the load with a result; a second end is ignored.</summary>
    public void SetResult(TResult result) => End(result, null);

    /// <summary>Ends the load with an error; a second end is ignored.</summary>
    public void SetException(Exception exception) => End(default, exception ?? throw new ArgumentNullException(nameof(exception)));

    /// <summary>Called once as the load ends, before the completion callbacks.</summary>
    protected virtual void OnEnding(Exception? exception)
    {
    }

    private void End(TResult? result, Exception? exception)
    {
        if (IsDone) return;
        Result = result;
        Exception = exception;
        OnEnding(exception);
        IsDone = true;
        _progress = null;
        var done = _done;
        _done = null;
        done?.Invoke(this);
    }
}
