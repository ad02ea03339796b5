using EngineCore;

namespace BundleKit;

/// <summary>An asynchronous load: its progress, whether it is done, and its result or error; callbacks run on the main thread.</summary>
/// <remarks>A step routine can yield the result; it resumes once the load is done.</remarks>
public interface IProgressResult<TProgress, TResult> : IYieldCondition
{
    /// <summary>How far the load has come.</summary>
    TProgress Progress { get; }

    /// <summary>True once the load has ended, either way.</summary>
    bool IsDone { get; }

    /// <summary>What the load produced; default until it is done, and after a failure.</summary>
    TResult? Result { get; }

    /// <summary>Why the load failed, or null.</summary>
    Exception? Exception { get; }

    /// <summary>Calls <paramref name="callback"/> on each progress report.</summary>
    void OnProgressCallback(Action<TProgress> callback);

    /// <summary>Calls <paramref name="callback"/> once the load is done; at once when it already is.</summary>
    void OnCallback(Action<IProgressResult<TProgress, TResult>> callback);
}
