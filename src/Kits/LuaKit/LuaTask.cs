namespace LuaKit;

/// <summary>A Lua coroutine started by the Lua function <c>async(fn, ...)</c>, as C# sees it: it runs until its first
/// <c>await</c> inside the call, then is resumed by <see cref="LuaEnv.Tick"/>; C# awaits it without blocking.</summary>
public sealed class LuaTask
{
    private readonly TaskCompletionSource<object?[]> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal LuaTask(IntPtr thread, int threadRef)
    {
        Thread = thread;
        ThreadRef = threadRef;
    }

    internal IntPtr Thread { get; }
    internal int ThreadRef { get; }

    /// <summary>True once the coroutine has returned or failed.</summary>
    public bool IsCompleted => _done.Task.IsCompleted;

    /// <summary>True when the coroutine failed.</summary>
    public bool IsFaulted => _done.Task.IsFaulted;

    /// <summary>The coroutine's results; raises its <see cref="LuaException"/> when it failed.</summary>
    /// <exception cref="InvalidOperationException">The task has not completed.</exception>
    public object?[] GetResult()
    {
        if (!IsCompleted) throw new InvalidOperationException("The Lua task has not completed.");
        return _done.Task.GetAwaiter().GetResult();
    }

    /// <summary>The task's first result, or null.</summary>
    public object? Result => GetResult() is { Length: > 0 } r ? r[0] : null;

    /// <summary>A Task that completes with the coroutine (with its results, or faulted with its <see cref="LuaException"/>).</summary>
    public Task<object?[]> AsTask() => _done.Task;

    /// <summary>Lets C# code <c>await</c> the Lua task.</summary>
    public System.Runtime.CompilerServices.TaskAwaiter<object?[]> GetAwaiter() => _done.Task.GetAwaiter();

    internal void Complete(object?[] results) => _done.TrySetResult(results);

    internal void Fail(LuaException error) => _done.TrySetException(error);

    public override string ToString() => IsCompleted ? (IsFaulted ? "LuaTask (failed)" : "LuaTask (done)") : "LuaTask (running)";
}
