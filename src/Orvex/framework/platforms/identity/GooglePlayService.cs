using AppKit;
using Sdks.StoreSignIn;

namespace Orvex.Framework.Platforms;

/// <summary>Signs the player in with the store's games service and hands the scripts the player's id, name, e-mail,
/// avatar address and ID token.</summary>
/// <remarks>The SDK completes a sign-in on its own thread; the completion only queues a record, and the script's
/// callback runs in the main thread's drain of a later frame, the per-frame step; a script may also hand a record to
/// <see cref="OnActionCallback"/> itself.</remarks>
public class GooglePlayService : ServiceBehaviour<GooglePlayService>
{
    private static readonly ILog logger = LogManager.GetLogger("GooglePlayService");

    /// <summary>Whether <see cref="Init"/> has run.</summary>
    public bool initialized;

    /// <summary>The service component on the host object, found or added on first use.</summary>
    /// <remarks>Restated here because the scripts' bindings do not reach the static members of a generic base class.</remarks>
    public static new GooglePlayService Instance => ServiceBehaviour<GooglePlayService>.Instance;

    /// <summary>Whether this platform has the store's games service: always.</summary>
    public bool IsSupported() => true;

    /// <summary>Whether <see cref="Init"/> has run.</summary>
    public bool IsInitialized() => initialized;

    /// <summary>Configures the SDK to ask for the e-mail address and an ID token, makes it the active social platform,
    /// then calls <paramref name="onInitComplete"/> at once.</summary>
    public void Init(Action? onInitComplete = null)
    {
        StoreGamesPlatform.InitializeInstance(new StoreSignInConfiguration { RequestEmail = true, RequestIdToken = true });
        StoreGamesPlatform.Activate();
        initialized = true;
        onInitComplete?.Invoke();
        logger.Debug("GooglePlay Service Init");
    }

    /// <summary>Starts a sign-in; <paramref name="callback"/> gets the result on the main thread in a later frame.</summary>
    public void LogIn(Action<AuthenticationResult>? callback)
    {
        StoreGamesPlatform.LocalUser.Authenticate((success, error) =>
        {
            // The SDK's thread: build the result and queue it, nothing else.
            var result = new AuthenticationResult();
            if (success)
            {
                logger.Debug("GooglePlay LogIn success");
                var user = StoreGamesPlatform.LocalUser;
                result.IsSuccess = true;
                result.VerifyData = new Dictionary<string, string>
                {
                    ["id"] = user.Id,
                    ["name"] = user.UserName,
                    ["email"] = user.Email,
                    ["avatarUrl"] = user.AvatarUrl,
                    ["token"] = user.IdToken,
                };
            }
            else
            {
                logger.DebugFormat("GooglePlay LogIn err: {0}", error);
                result.message = error;
            }
            addAction(new CallbackAction(CallbackActionType.onLoginCallback) { authenticationResult = result, onLogin = callback });
        });
    }

    /// <summary>Whether the local player is signed in.</summary>
    public bool IsLoggedIn() => StoreGamesPlatform.LocalUser.Authenticated;

    /// <summary>The local player's id.</summary>
    public string GetUserId() => StoreGamesPlatform.LocalUser.Id;

    /// <summary>The local player's name.</summary>
    public string GetUserName() => StoreGamesPlatform.LocalUser.UserName;

    /// <summary>The local player's ID token, or "" when nobody is signed in.</summary>
    public string GetCurrentAccessToken() => IsLoggedIn() ? StoreGamesPlatform.LocalUser.IdToken : "";

    /// <summary>Signs the player out when one is signed in.</summary>
    public void LogOut()
    {
        if (IsLoggedIn()) StoreGamesPlatform.SignOut();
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

        /// <summary>The error text of a failed sign-in; null on success.</summary>
        public string? message;

        /// <summary>On success "id", "name", "email", "avatarUrl" and "token", in that order; null on failure.</summary>
        public Dictionary<string, string>? VerifyData;
    }

    /// <summary>The kinds of record queued for the main thread.</summary>
    public enum CallbackActionType
    {
        /// <summary>Not queued; kept for the scripts' codes.</summary>
        onInitCompleteCallback = 1,

        /// <summary>A sign-in finished.</summary>
        onLoginCallback = 2,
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
