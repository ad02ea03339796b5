using AppKit;
using EngineCore.AndroidBridge;

namespace Orvex.Framework.Platforms;

/// <summary>Signs the player in and out with an Amazon account through the game's Android sign-in plug-in and hands
/// each outcome to <see cref="LoginCallback"/> or <see cref="LogoutCallback"/> on the main thread.</summary>
/// <remarks>The plug-in calls its listeners on a runtime thread; they only set or clear the signed-in flag and queue a
/// record. The callbacks are read when a record is delivered, so one set after a sign-in started still gets its result.
/// <see cref="OnActionCallback"/> is public, so a script may hand it a record too.</remarks>
public class AmazonService : ServiceBehaviour<AmazonService>
{
    private const string PluginClassName = "com.orvexplay.amazonplugin.Auth";
    private const string NoActivityError = "Could not get currentActivity to use";

    private static readonly ILog logger = LogManager.GetLogger("AmazonService");

    private AndroidObject? ContextJavaObject;
    private AndroidClass? PlayerJavaClass;
    private AndroidObject? AuthJavaObject;
    private volatile bool authed;
    private string? _token;

    /// <summary>Gets each sign-in result on the main thread; set by the scripts.</summary>
    public Action<AuthenticationResult>? LoginCallback;

    /// <summary>Gets each sign-out outcome on the main thread: "" on success, else the plug-in's error text.</summary>
    public Action<string>? LogoutCallback;

    /// <summary>The service component on the host object, found or added on first use.</summary>
    /// <remarks>The activity is checked before the component is added, so a missing one leaves no half-made component
    /// behind. Restated here because the scripts' bindings do not reach the static members of a generic base class.</remarks>
    /// <exception cref="InvalidOperationException">The engine's player class reports no current activity.</exception>
    public static new AmazonService Instance
    {
        get
        {
            if (FrameworkEnvironment.Framework.GetComponent<AmazonService>() is null)
            {
                using var player = new AndroidClass(AndroidRuntime.PlayerClassName);
                using var activity = player.GetStatic<AndroidObject?>("currentActivity") ?? throw new InvalidOperationException(NoActivityError);
            }
            return ServiceBehaviour<AmazonService>.Instance;
        }
    }

    /// <summary>A text the scripts may keep here; the service itself never reads it.</summary>
    public string? Token
    {
        get => _token;
        set => _token = value;
    }

    /// <summary>Creation step: makes the plug-in object with the current activity and hands it the two listeners.</summary>
    /// <exception cref="InvalidOperationException">There is no current activity.</exception>
    public override void Awake()
    {
        base.Awake();
        PlayerJavaClass = new AndroidClass(AndroidRuntime.PlayerClassName);
        ContextJavaObject = PlayerJavaClass.GetStatic<AndroidObject?>("currentActivity") ?? throw new InvalidOperationException(NoActivityError);
        AuthJavaObject = new AndroidObject(PluginClassName, ContextJavaObject);
        AuthJavaObject.Call("setCallback", new AuthListener(this), new SignOutListener(this));
    }

    /// <summary>Starts a sign-in.</summary>
    public void LogIn()
    {
        Log("LogIn");
        Authorize();
    }

    /// <summary>Asks the plug-in to authorise the player.</summary>
    /// <exception cref="InvalidOperationException">The service was disposed.</exception>
    public void Authorize()
    {
        Log("Authorize");
        Plugin("Authorize").Call("authorize");
    }

    /// <summary>Signs the player out when signed in; otherwise does nothing and delivers nothing.</summary>
    public void LogOut()
    {
        if (!authed) return;
        Log("LogOut");
        Plugin("LogOut").Call("signOut");
    }

    /// <summary>Whether the player is signed in.</summary>
    public bool IsLoggedIn() => authed;

    /// <summary>Tells the plug-in that the app came back to the front; nothing after <see cref="Dispose"/>.</summary>
    public void OnResume() => AuthJavaObject?.Call("onResume");

    /// <summary>Releases the plug-in object and forgets the sign-in; a second call does nothing.</summary>
    public void Dispose()
    {
        AuthJavaObject?.Dispose();
        AuthJavaObject = null;
        authed = false;
    }

    /// <summary>Writes a debug line on this service's logger.</summary>
    public static void Log(string message, params object?[] args) => logger.DebugFormat(message, args);

    /// <summary>Writes an error line on this service's logger.</summary>
    public static void Error(string message, params object?[] args) => logger.ErrorFormat(message, args);

    /// <summary>Results reach the scripts no earlier than the frame after the call that asked for them.</summary>
    protected override bool DeliversFromNextFrame => true;

    /// <summary>Destruction step: the base class's clean-up, then <see cref="Dispose"/>.</summary>
    public override void OnDestroy()
    {
        base.OnDestroy();
        Dispose();
    }

    /// <summary>Hands one queued outcome to the callback set now.</summary>
    public override void OnActionCallback(object _action)
    {
        var action = (CallbackAction)_action;
        Log("OnActionCallback: {0}", action.type);
        switch (action.type)
        {
            case CallbackActionType.onLogoutCallback when LogoutCallback is { } logout:
                ScriptCallback.Run(logger, nameof(LogoutCallback), () => logout(action.message ?? ""));
                break;
            case CallbackActionType.onLoginCallback when LoginCallback is { } login:
                ScriptCallback.Run(logger, nameof(LoginCallback), () => login(action.result!));
                break;
        }
    }

    private AndroidObject Plugin(string operation) => AuthJavaObject
        ?? throw new InvalidOperationException($"AmazonService.{operation}: the service was disposed and has no sign-in plug-in; a new component makes one.");

    /// <summary>The outcome of one sign-in as the scripts get it.</summary>
    public class AuthenticationResult
    {
        /// <summary>Whether the sign-in completed.</summary>
        public bool IsSuccess;

        /// <summary>The error or cancel text; null on success.</summary>
        public string? message;

        /// <summary>On success "id", "name", "email" and "token", in that order, never null; null on failure.</summary>
        public Dictionary<string, string>? VerifyData;
    }

    /// <summary>The kinds of record queued for the main thread.</summary>
    public enum CallbackActionType
    {
        /// <summary>A sign-in finished.</summary>
        onLoginCallback = 1,

        /// <summary>A sign-out finished.</summary>
        onLogoutCallback = 2,
    }

    /// <summary>One record queued for the main thread; the service's callbacks at delivery get it.</summary>
    public class CallbackAction
    {
        /// <summary>Makes a record of the given kind.</summary>
        public CallbackAction(CallbackActionType type) => this.type = type;

        /// <summary>The record's kind.</summary>
        public CallbackActionType type;

        /// <summary>The sign-in result, for a sign-in record.</summary>
        public AuthenticationResult? result;

        /// <summary>The sign-out text, for a sign-out record.</summary>
        public string? message;
    }

    // The plug-in's sign-in callback interface; the method names must match it exactly.
    private sealed class AuthListener : AndroidProxy
    {
        private readonly AmazonService _service;

        public AuthListener(AmazonService service) : base("com.orvexplay.amazonplugin.AuthCallback")
        {
            _service = service;
            Log("Starting AuthListener");
        }

        public void OnSuccess(string? token, string? userId, string? name, string? email)
        {
            Log("AuthListener onSuccess");
            token = string.IsNullOrEmpty(token) ? "" : token;
            userId = string.IsNullOrEmpty(userId) ? "" : userId;
            name = string.IsNullOrEmpty(name) ? "" : name;
            email = string.IsNullOrEmpty(email) ? "" : email;
            Log("AuthListener onSuccess userId: {0}, name: {1}, email: {2}", userId, name, email);
            _service.authed = true;
            var result = new AuthenticationResult
            {
                IsSuccess = true,
                VerifyData = new Dictionary<string, string> { ["id"] = userId, ["name"] = name, ["email"] = email, ["token"] = token },
            };
            _service.addAction(new CallbackAction(CallbackActionType.onLoginCallback) { result = result });
        }

        public void OnError(string? msg)
        {
            Error("AuthListener OnError: {0}", msg);
            _service.addAction(new CallbackAction(CallbackActionType.onLoginCallback) { result = new AuthenticationResult { message = msg } });
        }

        public void OnCancel()
        {
            Log("AuthListener onCancel");
            _service.addAction(new CallbackAction(CallbackActionType.onLoginCallback) { result = new AuthenticationResult { message = "AuthListener onCancel" } });
        }
    }

    // The plug-in's sign-out callback interface; the method names must match it exactly.
    private sealed class SignOutListener : AndroidProxy
    {
        private readonly AmazonService _service;

        public SignOutListener(AmazonService service) : base("com.orvexplay.amazonplugin.SignOutCallback")
        {
            _service = service;
            Log("Starting SignOutListener");
        }

        public void OnSuccess()
        {
            Log("SignOutListener onSuccess");
            _service.authed = false;
            _service.addAction(new CallbackAction(CallbackActionType.onLogoutCallback) { message = "" });
        }

        public void OnError(string? msg)
        {
            Error("SignOutListener OnError: {0}", msg);
            _service.addAction(new CallbackAction(CallbackActionType.onLogoutCallback) { message = msg });
        }
    }
}
