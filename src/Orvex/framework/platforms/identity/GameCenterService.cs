using AppKit;

namespace Orvex.Framework.Platforms;

/// <summary>The Game Center service, which on this platform only reports that it is not supported.</summary>
/// <remarks>A sign-in fails in a later frame through the caller's callback, never inside the call.</remarks>
public class GameCenterService : ServiceBehaviour<GameCenterService>
{
    private static readonly ILog logger = LogManager.GetLogger("GameCenterService");

    /// <summary>Never set on this platform.</summary>
    public bool initialized;

    /// <summary>The service component on the host object, found or added on first use.</summary>
    /// <remarks>Restated here because the scripts' bindings do not reach the static members of a generic base class.</remarks>
    public static new GameCenterService Instance => ServiceBehaviour<GameCenterService>.Instance;

    /// <summary>Whether this platform has Game Center: never.</summary>
    public bool IsSupported() => false;

    /// <summary>Whether the service was initialised: never here.</summary>
    public bool IsInitialized() => initialized;

    /// <summary>Does nothing; <paramref name="onInitComplete"/> is never called on this platform.</summary>
    public void Init(Action? onInitComplete = null)
    {
        _ = onInitComplete;
    }

    /// <summary>Whether a player is signed in: never.</summary>
    public bool IsAuthenticated() => false;

    /// <summary>The player's id: none.</summary>
    public string? GetUserId() => null;

    /// <summary>The player's name: none.</summary>
    public string? GetUserName() => null;

    /// <summary>Logs that the platform is not supported and queues a failed result for <paramref name="callback"/>.</summary>
    public void Authenticate(Action<AuthenticationResult>? callback)
    {
        logger.Error("Platform is not support(2) Game Center.");
        var result = new AuthenticationResult { IsSuccess = false, message = "Platform is not support." };
        addAction(new CallbackAction(CallbackActionType.onLoginCallback) { authenticationResult = result, onLogin = callback });
    }

    /// <summary>Does nothing.</summary>
    public void LogOut()
    {
    }

    /// <summary>Results reach the scripts no earlier than the frame after the call that asked for them.</summary>
    protected override bool DeliversFromNextFrame => true;

    /// <summary>Hands one queued result to its callback on the main thread.</summary>
    public override void OnActionCallback(object _action)
    {
        var action = (CallbackAction)_action;
        logger.DebugFormat("OnActionCallback: {0}", action.type);
        if (action.type == CallbackActionType.onLoginCallback && action.onLogin is { } onLogin)
            ScriptCallback.Run(logger, "onLogin", () => onLogin(action.authenticationResult!));
    }

    /// <summary>The outcome of one sign-in as the scripts get it.</summary>
    public class AuthenticationResult
    {
        /// <summary>Whether the sign-in completed.</summary>
        public bool IsSuccess;

        /// <summary>The error text of a failed sign-in.</summary>
        public string? message;

        /// <summary>The player's data on success; null on failure.</summary>
        public Dictionary<string, string>? VerifyData;
    }

    /// <summary>The kinds of record queued for the main thread.</summary>
    public enum CallbackActionType
    {
        /// <summary>A sign-in finished.</summary>
        onLoginCallback = 1,
    }

    /// <summary>One record queued for the main thread: a sign-in result and the callback that gets it.</summary>
    public class CallbackAction
    {
        /// <summary>Makes a record of the given kind.</summary>
        public CallbackAction(CallbackActionType type) => this.type = type;

        /// <summary>The record's kind.</summary>
        public CallbackActionType type;

        /// <summary>The sign-in result.</summary>
        public AuthenticationResult? authenticationResult;

        /// <summary>The caller's callback.</summary>
        public Action<AuthenticationResult>? onLogin;
    }
}
