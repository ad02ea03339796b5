namespace Sdks.Tests.Support;

/// <summary>Waits for a stand-in's task on the test's own thread, which is the engine's main thread and must stay so.</summary>
internal static class TaskWait
{
    public static Task Done(Task task)
    {
        Assert.True(((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10)), "the task did not complete within 10 s");
        return task;
    }

    public static T Result<T>(Task<T> task) => Done(task).IsCompletedSuccessfully ? task.GetAwaiter().GetResult() : throw task.Exception!;

    /// <summary>The exception that faulted <paramref name="task"/>.</summary>
    public static Exception Failure(Task task) =>
        Done(task).Exception?.InnerException ?? throw new Xunit.Sdk.XunitException("the task did not fail");
}
