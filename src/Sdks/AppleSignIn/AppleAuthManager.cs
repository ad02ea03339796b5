namespace Sdks.AppleSignIn;

/// <summary>Stand-in for the Apple sign-in package's manager. On this platform it cannot sign in: a login raises
/// <see cref="PlatformNotSupportedException"/> at once and no callback ever follows.</summary>
/// <remarks>Main thread. <see cref="Update"/> is the per-frame pump; with nothing pending it does nothing. Tests may let
/// logins through and answer them with <see cref="AppleSignInTesting"/>.</remarks>
public sealed class AppleAuthManager
{
    /// <summary>The message of the not-supported error.</summary>
    public const string NotSupportedMessage = "Sign in with Apple is not supported on this platform.";

    private static readonly StandInLog s_log = new("AppleSignIn");

    /// <summary>Makes a manager that reads replies with <paramref name="deserializer"/>.</summary>
    public AppleAuthManager(IPayloadDeserializer deserializer)
    {
        Deserializer = deserializer ?? throw new ArgumentNullException(nameof(deserializer));
        s_log.Call("appleSignIn.create");
    }

    /// <summary>Whether this platform can sign in with Apple: never here.</summary>
    public static bool IsCurrentPlatformSupported => false;

    /// <summary>The payload reader given at construction.</summary>
    public IPayloadDeserializer Deserializer { get; }

    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _replies = new();

    /// <summary>Delivers pending replies; none arrive on this platform unless a test gives them.</summary>
    public void Update()
    {
        while (_replies.TryDequeue(out var reply))
        {
            s_log.Callback("appleSignIn.reply", "delivered from the pump");
            reply();
        }
    }

    internal void Post(Action reply) => _replies.Enqueue(reply);

    /// <summary>Starts an Apple ID login; on this platform it throws at once.</summary>
    /// <exception cref="PlatformNotSupportedException">Always, unless <see cref="AppleSignInTesting.AcceptLogins"/> is set.</exception>
    public void LoginWithAppleId(AppleLoginArgs loginArgs, Action<ISignInCredential> successCallback, Action<IAppleSignInError> errorCallback)
    {
        ArgumentNullException.ThrowIfNull(loginArgs);
        ArgumentNullException.ThrowIfNull(successCallback);
        ArgumentNullException.ThrowIfNull(errorCallback);
        var what = $"options={loginArgs.Options} nonce={(loginArgs.Nonce is null ? "none" : "set")} state={(loginArgs.State is null ? "none" : "set")}";
        var s = AppleSignInTesting.State.Value;
        lock (s.Lock)
        {
            if (s.AcceptLogins)
            {
                s.Pending.Enqueue(new AppleSignInState.PendingLogin(this, successCallback, errorCallback));
                s_log.Call("appleSignIn.login", what + ": waiting for the test's reply");
                return;
            }
        }
        s_log.Call("appleSignIn.login", what + ": not supported here");
        throw new PlatformNotSupportedException(NotSupportedMessage);
    }
}
