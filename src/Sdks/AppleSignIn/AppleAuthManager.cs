namespace Sdks.AppleSignIn;

/// <summary>Stand-in for the Apple sign-in package's manager. On this platform it cannot sign in: a login raises
/// <see cref="PlatformNotSupportedException"/> at once and no callback ever follows.</summary>
/// <remarks>Main thread. <see cref="Update"/> is the per-frame pump; with nothing pending it does nothing.</remarks>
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

    /// <summary>Delivers pending replies; none arrive on this platform.</summary>
    public void Update()
    {
    }

    /// <summary>Starts an Apple ID login; on this platform it throws at once.</summary>
    /// <exception cref="PlatformNotSupportedException">Always.</exception>
    public void LoginWithAppleId(AppleLoginArgs loginArgs, Action<ISignInCredential> successCallback, Action<IAppleSignInError> errorCallback)
    {
        ArgumentNullException.ThrowIfNull(loginArgs);
        s_log.Call("appleSignIn.login", $"options={loginArgs.Options} nonce={(loginArgs.Nonce is null ? "none" : "set")} state={(loginArgs.State is null ? "none" : "set")}: not supported here");
        throw new PlatformNotSupportedException(NotSupportedMessage);
    }
}
