using EngineCore;

namespace Sdks.Messaging;

/// <summary>Stand-in for the messaging SDK's app object and its dependency check.</summary>
/// <remarks>Any thread. Operation "messaging.dependencies": success gives <see cref="DependencyStatus.Available"/>; error gives
/// the status its error text names, or <see cref="DependencyStatus.UnavailableOther"/>. The task completes after the delay,
/// on the worker thread by default.</remarks>
public sealed class MessagingApp
{
    private static readonly StandInLog s_log = MessagingState.Log;
    [ProcessConstant("the one default app, made once as the real SDK makes it")]
    private static readonly Lazy<MessagingApp> s_default = new(() =>
    {
        s_log.Call("messaging.defaultApp", "created");
        return new MessagingApp("[DEFAULT]");
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    private MessagingApp(string name) => Name = name;

    /// <summary>The default app, made on first use.</summary>
    public static MessagingApp DefaultInstance => s_default.Value;

    /// <summary>The app's name.</summary>
    public string Name { get; }

    /// <summary>Checks, and where it can fixes, what the SDK needs; the task's result says whether it can be used.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        s_log.Call("messaging.checkDependencies");
        var profile = StandIns.Profile.For(SdkOperations.MessagingDependencies);
        var status = profile.Outcome == SdkOutcome.Error
            ? Enum.TryParse<DependencyStatus>(profile.Error, out var named) && named != DependencyStatus.Available ? named : DependencyStatus.UnavailableOther
            : DependencyStatus.Available;
        var completion = new TaskCompletionSource<DependencyStatus>();
        SdkDispatcher.Deliver(profile, SdkOperations.MessagingDependencies, () =>
        {
            s_log.Callback("messaging.checkDependencies", status.ToString());
            completion.SetResult(status);
        });
        return completion.Task;
    }

    public override string ToString() => $"MessagingApp({Name})";
}
