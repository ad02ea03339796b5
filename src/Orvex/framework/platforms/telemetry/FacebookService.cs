using AppKit;
using EngineCore.AndroidBridge;
using Sdks.SocialNetwork;

namespace Orvex.Framework.Platforms;

/// <summary>The framework's face of the social network's SDK: start-up and app activation, sign-in, friends, app events
/// and purchases, app links, link shares and the installed-app check.</summary>
/// <remarks>The SDK calls its handlers on any thread. Every handler only appends a record to this component's action
/// list; the callers' callbacks (which may be Lua functions) then run in the main thread's drain, once each.</remarks>
public class FacebookService : ServiceBehaviour<FacebookService>
{
    private static readonly ILog logger = LogManager.GetLogger("FacebookService");

    // The permissions a plain sign-in asks for.
    private const string LoginPermissions = "gaming_profile,gaming_user_picture,email";

    /// <summary>The kinds of record the SDK's replies queue for the main thread.</summary>
    public enum CallbackActionType
    {
        /// <summary>The SDK finished its start.</summary>
        onInitCompleteCallback = 1,

        /// <summary>A sign-in finished.</summary>
        onLoginCallback = 2,

        /// <summary>A friends request finished.</summary>
        onFriendsCallback = 3,

        /// <summary>An app-link request finished.</summary>
        onAppLinkCallback = 4,

        /// <summary>A deferred app-link request finished.</summary>
        onDeferredAppLinkCallback = 5,

        /// <summary>A sign-in with read or publish permissions finished.</summary>
        onPermissionLoginCallback = 6,
    }

    /// <summary>The service component on the host object, found or added on first use.</summary>
    /// <remarks>Restated here because the scripts' bindings do not reach the static members of a generic base class.</remarks>
    public static new FacebookService Instance => ServiceBehaviour<FacebookService>.Instance;

    /// <summary>Whether the app event data may be used only for the app's own analytics.</summary>
    public bool LimitAppEventUsage
    {
        get => SocialNetworkSdk.LimitAppEventUsage;
        set => SocialNetworkSdk.LimitAppEventUsage = value;
    }

    /// <summary>Passes the advertiser-tracking switch to the SDK's settings.</summary>
    public static void SetAdvertiserTrackingEnabled(bool enabled) => SocialNetworkSdk.SetAdvertiserTrackingEnabled(enabled);

    /// <summary>Whether this platform has the SDK: always.</summary>
    public bool IsSupported() => true;

    /// <summary>Whether the SDK finished its start.</summary>
    public bool IsInitialized() => SocialNetworkSdk.IsInitialized;

    /// <summary>Starts the SDK; once it is ready the app's activation is reported and <paramref name="onInitComplete"/>
    /// runs on the main thread in a later frame.</summary>
    public void Init(Action? onInitComplete = null)
    {
        SocialNetworkSdk.Init(() =>
        {
            // The SDK's thread: report the activation, then hand the callback to the main thread.
            ActivateApp();
            addAction(new CallbackAction(CallbackActionType.onInitCompleteCallback) { onInitComplete = onInitComplete });
        }, _ => { }, null);
    }

    /// <summary>Whether a player is signed in.</summary>
    public bool IsLoggedIn() => SocialNetworkSdk.IsLoggedIn;

    /// <summary>The signed-in player's user id, or the empty string.</summary>
    public string GetUserId() => IsLoggedIn() ? SocialNetworkSdk.CurrentAccessToken?.UserId ?? "" : "";

    /// <summary>The signed-in player's access token, or null.</summary>
    public SocialAccessToken? GetCurrentAccessToken() => IsLoggedIn() ? SocialNetworkSdk.CurrentAccessToken : null;

    /// <summary>Reports an app activation to the SDK.</summary>
    public void ActivateApp() => SocialNetworkSdk.ActivateApp();

    /// <summary>Logs a purchase of <paramref name="logPurchase"/> in <paramref name="currency"/>, with the parameters as texts.</summary>
    public void LogPurchase(float logPurchase, string? currency = null, Dictionary<string, string>? parameters = null) =>
        SocialNetworkSdk.LogPurchase(logPurchase, currency, ToObjectMap(parameters));

    /// <summary>Logs an app event with an optional value to sum and the parameters as texts.</summary>
    public void LogAppEvent(string logEvent, float? valueToSum = null, Dictionary<string, string>? parameters = null) =>
        SocialNetworkSdk.LogAppEvent(logEvent, valueToSum, ToObjectMap(parameters));

    /// <summary>Asks for the app link that opened the app; <paramref name="callback"/> gets the SDK's result on the
    /// main thread in a later frame.</summary>
    public void GetAppLink(Action<SocialAppLinkResult?> callback) =>
        SocialNetworkSdk.GetAppLink(result =>
            addAction(new CallbackAction(CallbackActionType.onAppLinkCallback) { appLinkResult = result, onAppLink = callback }));

    /// <summary>Asks for the deferred app link of a new install; <paramref name="callback"/> gets the SDK's result on
    /// the main thread in a later frame.</summary>
    public void GetDeferredAppLink(Action<SocialAppLinkResult?> callback) =>
        SocialNetworkSdk.GetDeferredAppLink(result =>
            addAction(new CallbackAction(CallbackActionType.onDeferredAppLinkCallback) { appLinkResult = result, onAppLink = callback }));

    /// <summary>Signs in asking for the read permissions listed in <paramref name="permissions"/> (separated by commas
    /// or spaces); <paramref name="callback"/> gets the SDK's result on the main thread in a later frame.</summary>
    public void LogInWithReadPermissions(string? permissions = null, Action<SocialLoginResult>? callback = null) =>
        SocialNetworkSdk.LogInWithReadPermissions(PermissionList(permissions), PermissionLoginHandler(callback));

    /// <summary>Signs in asking for the publish permissions listed in <paramref name="permissions"/>;
    /// <paramref name="callback"/> gets the SDK's result on the main thread in a later frame.</summary>
    public void LogInWithPublishPermissions(string? permissions = null, Action<SocialLoginResult>? callback = null) =>
        SocialNetworkSdk.LogInWithPublishPermissions(PermissionList(permissions), PermissionLoginHandler(callback));

    private Action<SocialLoginResult>? PermissionLoginHandler(Action<SocialLoginResult>? callback) =>
        callback is null ? null : result =>
            addAction(new CallbackAction(CallbackActionType.onPermissionLoginCallback) { loginResult = result, onPermissionLogin = callback });

    /// <summary>Signs the player out.</summary>
    public void LogOut() => SocialNetworkSdk.LogOut();

    /// <summary>Signs in for the game's profile, picture and e-mail; <paramref name="callback"/> gets the user id and
    /// token text on the main thread in a later frame, or (null, null) when the sign-in was cancelled or failed.</summary>
    public void LogIn(Action<string?, string?>? callback)
    {
        SocialNetworkSdk.LogInWithReadPermissions(PermissionList(LoginPermissions), result =>
            addAction(new CallbackAction(CallbackActionType.onLoginCallback) { loginResult = result, onLogin = callback }));
    }

    /// <summary>Whether an Android package named <paramref name="pageName"/> is installed.</summary>
    public bool JudgeHaveApp(string pageName)
    {
        using var player = new AndroidClass(AndroidRuntime.PlayerClassName);
        using var activity = player.GetStatic<AndroidObject>("currentActivity")
            ?? throw new InvalidOperationException($"The engine's player class {AndroidRuntime.PlayerClassName} reports no current activity.");
        using var packageManager = activity.Call<AndroidObject>("getPackageManager")
            ?? throw new InvalidOperationException("The current activity has no package manager.");
        using var packages = packageManager.Call<AndroidObject>("getInstalledPackages", 0)
            ?? throw new InvalidOperationException("The package manager gave no list of installed packages.");
        var size = packages.Call<int>("size");
        for (var i = 0; i < size; i++)
        {
            using var package = packages.Call<AndroidObject>("get", i);
            if (package?.Get<string>("packageName") == pageName) return true;
        }
        return false;
    }

    /// <summary>Shares the absolute address <paramref name="url"/> with a title and description.</summary>
    /// <exception cref="UriFormatException">The address is not absolute; the SDK is not called.</exception>
    public void ShareLink(string url, string title, string body)
    {
        var uri = new Uri(url, UriKind.Absolute);
        // On Unix a rooted path reads as an absolute file address; as a shared link it is still relative.
        if (uri.IsFile && !url.TrimStart().StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            throw new UriFormatException($"ShareLink: \"{url}\" is not an absolute address.");
        SocialNetworkSdk.ShareLink(uri, title, body, null, null);
    }

    /// <summary>Asks the graph API for the player's friends with <paramref name="fields"/>; <paramref name="callback"/>
    /// gets (1, raw answer), (-1, null) when cancelled or (-2, error text) on the main thread in a later frame.</summary>
    public void GetFriends(string fields, Action<int, string?>? callback)
    {
        // The fields go into the path as given: the graph API takes its commas unencoded.
        SocialNetworkSdk.GraphRequest("/me/friends?fields=" + fields, SocialHttpMethod.GET, result =>
            addAction(new CallbackAction(CallbackActionType.onFriendsCallback) { friendsResult = result, onFriends = callback }));
    }

    /// <summary>Delivers one queued record to the caller's callback on the main thread.</summary>
    public override void OnActionCallback(object _action)
    {
        if (_action is not CallbackAction action) return;
        logger.DebugFormat("OnActionCallback: {0}", action.type);
        switch (action.type)
        {
            case CallbackActionType.onInitCompleteCallback:
                action.onInitComplete?.Invoke();
                break;
            case CallbackActionType.onLoginCallback:
                if (action.onLogin is null) break;
                var token = action.loginResult?.AccessToken;
                if (token is not null) action.onLogin(token.UserId, token.TokenString);
                else action.onLogin(null, null);
                break;
            case CallbackActionType.onFriendsCallback:
                if (action.onFriends is null) break;
                var friends = action.friendsResult;
                if (friends is null || friends.Cancelled) action.onFriends(-1, null);
                else if (string.IsNullOrEmpty(friends.Error)) action.onFriends(1, friends.RawResult);
                else action.onFriends(-2, friends.Error);
                break;
            case CallbackActionType.onAppLinkCallback:
            case CallbackActionType.onDeferredAppLinkCallback:
                action.onAppLink?.Invoke(action.appLinkResult);
                break;
            case CallbackActionType.onPermissionLoginCallback:
                if (action.loginResult is not null) action.onPermissionLogin?.Invoke(action.loginResult);
                break;
        }
    }

    private static IEnumerable<string>? PermissionList(string? permissions) =>
        string.IsNullOrEmpty(permissions) ? null : permissions.Split([',', ' '], StringSplitOptions.RemoveEmptyEntries);

    private static Dictionary<string, object>? ToObjectMap(Dictionary<string, string>? parameters) =>
        parameters?.ToDictionary(p => p.Key, p => (object)p.Value);

    /// <summary>One record that an SDK reply queues for the main thread.</summary>
    public class CallbackAction
    {
        /// <summary>Makes a record of the given kind.</summary>
        public CallbackAction(CallbackActionType type) => this.type = type;

        /// <summary>The record's kind.</summary>
        public CallbackActionType type;

        /// <summary>The SDK's sign-in result, for a sign-in record.</summary>
        public SocialLoginResult? loginResult;

        /// <summary>The SDK's graph result, for a friends record.</summary>
        public SocialGraphResult? friendsResult;

        /// <summary>The caller's start callback, for a start record.</summary>
        public Action? onInitComplete;

        /// <summary>The caller's sign-in callback: user id and token text.</summary>
        public Action<string?, string?>? onLogin;

        /// <summary>The caller's friends callback: result code and text.</summary>
        public Action<int, string?>? onFriends;

        /// <summary>The SDK's app-link result, for an app-link or deferred app-link record.</summary>
        public SocialAppLinkResult? appLinkResult;

        /// <summary>The caller's app-link callback.</summary>
        public Action<SocialAppLinkResult?>? onAppLink;

        /// <summary>The caller's callback of a sign-in with permissions; it gets <see cref="loginResult"/>.</summary>
        public Action<SocialLoginResult>? onPermissionLogin;
    }
}
