using System.Globalization;
using System.Text;
using AppKit;
using EngineCore;
using Sdks.AppleSignIn;

namespace Orvex.Framework.Platforms;

/// <summary>Sign in with Apple for the scripts, with results of the same shape as the other sign-in services.</summary>
/// <remarks>Main thread. The package reports during its per-frame pump, which runs after this service's drain, so a
/// result reaches the script in the frame after the package reported it. On this platform a login raises the package's
/// not-supported error to the calling script. <see cref="OnActionCallback"/> is public, so a script may hand it a record too.</remarks>
public class AppleService : ServiceBehaviour<AppleService>
{
    private const string NotAppleIdError = "Retrieving Apple Id Token failed.";

    private static readonly ILog logger = LogManager.GetLogger("AppleService");

    private AppleAuthManager? appleAuthManager;

    /// <summary>The service component on the host object, found or added on first use.</summary>
    /// <remarks>Restated here because the scripts' bindings do not reach the static members of a generic base class.</remarks>
    public static new AppleService Instance => ServiceBehaviour<AppleService>.Instance;

    /// <summary>The identity token of the last successful sign-in, as UTF-8 text.</summary>
    public string? Token { get; private set; }

    /// <summary>The text of the last failed sign-in.</summary>
    public string? Error { get; private set; }

    /// <summary>Makes a new package manager (replacing an earlier one), then calls <paramref name="onInitComplete"/>.</summary>
    public void Init(Action? onInitComplete = null)
    {
        appleAuthManager = new AppleAuthManager(new PayloadDeserializer());
        onInitComplete?.Invoke();
    }

    /// <summary>Starts an Apple ID sign-in asking for the full name and e-mail; <paramref name="callback"/> gets the
    /// result on the main thread in a later frame.</summary>
    /// <exception cref="PlatformNotSupportedException">Always on this platform; no result follows.</exception>
    public void Authenticate(Action<AuthenticationResult>? callback)
    {
        if (appleAuthManager is null) Init();
        var result = new AuthenticationResult();
        var options = LoginOptions.IncludeFullName | LoginOptions.IncludeEmail;
        appleAuthManager!.LoginWithAppleId(new AppleLoginArgs(options, null, null),
            credential =>
            {
                if (credential is IAppleIdCredential apple)
                {
                    Token = Encoding.UTF8.GetString(apple.IdentityToken);
                    EngineLog.Info("AppleService: Apple sign-in succeeded.");
                    var email = apple.Email ?? "";
                    var name = apple.FullName is { } fullName ? fullName.Nickname ?? "" : "";
                    logger.DebugFormat("Apple LogIn user: {0}, name: {1}, email: {2}", apple.User, name, email);
                    result.IsSuccess = true;
                    result.VerifyData = new Dictionary<string, string>
                    {
                        ["id"] = apple.User,
                        ["name"] = name,
                        ["email"] = email,
                        ["avatarUrl"] = "",
                        ["token"] = Token,
                    };
                }
                else
                {
                    Fail(result, NotAppleIdError);
                }
                addAction(new CallbackAction(CallbackActionType.onLoginCallback) { authenticationResult = result, onLogin = callback });
            },
            error =>
            {
                Fail(result, string.Format(CultureInfo.InvariantCulture, "code={0}, reason={1}, desc={2}, suggestion={3}, domain={4}",
                    error.Code, error.LocalizedFailureReason, error.LocalizedDescription, error.LocalizedRecoverySuggestion, error.Domain));
                addAction(new CallbackAction(CallbackActionType.onLoginCallback) { authenticationResult = result, onLogin = callback });
            });
    }

    /// <summary>Whether a player is signed in: this service keeps no sign-in, so never.</summary>
    public bool IsAuthenticated() => false;

    /// <summary>Does nothing: there is no sign-in to end.</summary>
    public void LogOut()
    {
    }

    /// <summary>Results reach the scripts no earlier than the frame after the call that asked for them.</summary>
    protected override bool DeliversFromNextFrame => true;

    /// <summary>Per-frame step: drains the queued results, then lets the package deliver its pending replies.</summary>
    public override void Update()
    {
        base.Update();
        appleAuthManager?.Update();
    }

    /// <summary>Hands one queued result to its callback on the main thread.</summary>
    public override void OnActionCallback(object _action)
    {
        var action = (CallbackAction)_action;
        logger.DebugFormat("OnActionCallback: {0}", action.type);
        if (action.type == CallbackActionType.onLoginCallback && action.onLogin is { } onLogin)
            ScriptCallback.Run(logger, "onLogin", () => onLogin(action.authenticationResult!));
    }

    private void Fail(AuthenticationResult result, string error)
    {
        Error = error;
        logger.DebugFormat("Apple LogIn err: {0}", error);
        result.IsSuccess = false;
        result.message = error;
    }

    /// <summary>The outcome of one sign-in as the scripts get it.</summary>
    public class AuthenticationResult
    {
        /// <summary>Whether the sign-in completed.</summary>
        public bool IsSuccess;

        /// <summary>The error text of a failed sign-in; null on success.</summary>
        public string? message;

        /// <summary>On success "id", "name", "email", "avatarUrl" (always "") and "token", in that order; null on failure.</summary>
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
