using System.Text.RegularExpressions;
using EngineCore;

namespace Sdks.CloudServices;

/// <summary>Stand-in for the engine maker's cloud-services core: a start with options carrying an environment name, and
/// the state of that start.</summary>
/// <remarks>Any thread. Operation "cloudServices.initialize": success or error (the task faults with
/// <see cref="CloudServicesException"/>); the task completes after the delay on the worker thread by default. With thread
/// "caller" an error is thrown at once, as a start that fails before it begins. An environment name that is empty or has
/// characters other than lower-case letters, digits, '-' and '_' is refused at once.</remarks>
public static partial class CloudServicesCore
{
    /// <summary>The environment of a start without one.</summary>
    public const string DefaultEnvironment = "production";

    private static readonly StandInLog s_log = new("CloudServices");
    [ProcessConstant("per-engine state: a new engine gets a fresh one")]
    private static readonly PerEngine<CoreState> s_state = new(() => new CoreState());

    /// <summary>How far the core has started in this run.</summary>
    public static ServicesInitializationState State
    {
        get { var s = s_state.Value; lock (s.Lock) return s.Value; }
    }

    /// <summary>The environment of the last start, or null before one.</summary>
    public static string? EnvironmentName
    {
        get { var s = s_state.Value; lock (s.Lock) return s.Environment; }
    }

    /// <summary>Starts the core; a start that is running or done is not repeated, and the same task comes back.</summary>
    /// <exception cref="ArgumentException">The environment name is not a valid name.</exception>
    public static Task InitializeAsync(InitializationOptions? options = null)
    {
        var environment = options?.EnvironmentName ?? DefaultEnvironment;
        if (!EnvironmentPattern().IsMatch(environment))
            throw new ArgumentException($"The cloud services environment name \"{environment}\" must be 1 to 30 lower-case letters, digits, '-' or '_'.", nameof(options));
        var s = s_state.Value;
        var profile = StandIns.Profile.For(SdkOperations.CloudServicesInitialize);
        s_log.Call("cloudServices.initialize", "environment=" + environment);
        TaskCompletionSource completion;
        lock (s.Lock)
        {
            if (s.Task is not null && s.Value != ServicesInitializationState.Uninitialized) return s.Task;
            var error = profile.Error ?? SdkProfile.Defaults(SdkOperations.CloudServicesInitialize, "initialize").DefaultError;
            if (profile.Outcome == SdkOutcome.Error && SdkDispatcher.ThreadFor(profile, SdkOperations.CloudServicesInitialize) == CallbackThread.Caller)
                throw new CloudServicesException(error);
            completion = new TaskCompletionSource();
            s.Task = completion.Task;
            s.Value = ServicesInitializationState.Initializing;
            s.Environment = environment;
        }
        SdkDispatcher.Deliver(profile, SdkOperations.CloudServicesInitialize, () =>
        {
            var failed = profile.Outcome == SdkOutcome.Error;
            lock (s.Lock) s.Value = failed ? ServicesInitializationState.Uninitialized : ServicesInitializationState.Initialized;
            s_log.Callback("cloudServices.initialize", failed ? "failed" : "initialised");
            if (failed) completion.SetException(new CloudServicesException(profile.Error ?? SdkProfile.Defaults(SdkOperations.CloudServicesInitialize, "initialize").DefaultError));
            else completion.SetResult();
        });
        return completion.Task;
    }

    [GeneratedRegex("^[a-z0-9_-]{1,30}$")]
    private static partial Regex EnvironmentPattern();

    private sealed class CoreState
    {
        public readonly object Lock = new();
        public ServicesInitializationState Value = ServicesInitializationState.Uninitialized;
        public Task? Task;
        public string? Environment;
    }
}
